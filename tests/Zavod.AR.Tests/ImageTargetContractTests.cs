/*
 * Checks when an image target reports loading, tracking and loss, and where it places its object.
 * The tests build an ArRig over a list of desk poses, attach a RecordingTarget to the rig's
 * tracker and advance the world with Host.Step, then read the reports, events and transforms that
 * result. Setting Tracker starts the load, so tests that watch load, found or lost events
 * subscribe before that assignment. Several tests note Reports.Count just before a change and look
 * only past that index, so that earlier reports do not count.
 */
using System.Numerics;
using Zavod.AR.Camera;
using Zavod.AR.Tracking;
using Zavod.Engine.Scenes;

namespace Zavod.AR.Tests;

public sealed class ImageTargetContractTests
{
    private static readonly DeskPose InView = DeskPose.Default with { OffsetX = 0.01f, TiltX = 10 };
    private static readonly DeskPose Gone = DeskPose.Default with { OnDesk = false };

    /// <summary>In view for frames 0-9, off the desk for 10-14, back tilted and turned for 15-24.</summary>
    private static List<DeskPose> InOutIn()
    {
        var poses = new List<DeskPose>();
        for (var i = 0; i < 10; i++)
        {
            // The print slides 0.002 a frame, so OffsetX runs from 0.010 at frame 0 to 0.028 at
            // frame 9 and the tracker has to follow a moving target.
            poses.Add(InView with { OffsetX = 0.01f + (i * 0.002f) });
        }

        poses.AddRange(Enumerable.Repeat(Gone, 5));
        for (var i = 0; i < 10; i++)
        {
            // The print comes back in another place and attitude than it left, with Roll running
            // from 5 to 14, so it has to be found afresh.
            poses.Add(DeskPose.Default with { OffsetY = -0.01f, TiltY = 20, Roll = 5 + i });
        }

        return poses;
    }

    [Fact]
    public void LoadReportsTheTargetAndSuccessOnALaterFrame()
    {
        // The print is off the desk throughout, which shows that loading does not depend on the
        // target being seen.
        using var rig = new ArRig([Gone]);
        var target = rig.PrintTarget();
        (ImageTarget Target, bool Success)? loaded = null;
        var controller = new GameObject("print-1").AddComponent<RecordingTarget>(c => c.Target = target);
        controller.TargetLoad += (t, ok) => loaded = (t, ok);

        controller.Tracker = rig.Tracker;

        // Assigning the tracker must not load at once: both the flag and the event wait for the
        // next step, so callers still have time to react after the assignment.
        Assert.False(controller.IsLoaded);
        Assert.Null(loaded);
        rig.Host.Step();
        Assert.True(controller.IsLoaded);
        Assert.Same(target, loaded?.Target);
        // A null here would fail the assertion too, so this also proves that the event was raised.
        Assert.True(loaded?.Success);
        Assert.Contains(controller, rig.Tracker.Targets);
    }

    [Fact]
    public void PictureFileSourceLoadsAndIsTracked()
    {
        using var rig = new ArRig([InView]);
        // The random part keeps parallel or repeated runs from sharing a file, and the target's
        // name is later expected to equal this file name without its extension.
        var file = Path.Combine(Path.GetTempPath(), $"zavod-print-{Guid.NewGuid():N}.jpg");
        File.WriteAllBytes(file, rig.Desk.EncodePhotograph());
        try
        {
            ImageTarget? loaded = null;
            var controller = new GameObject("from file").AddComponent<RecordingTarget>(c =>
            {
                c.SourceType = ImageTargetSourceType.ImageFile;
                c.ImageFilePath = file;
            });
            controller.TargetLoad += (t, ok) => loaded = ok ? t : null;

            controller.Tracker = rig.Tracker;
            rig.Host.Step(3);

            Assert.Equal(Path.GetFileNameWithoutExtension(file), loaded?.name());
            Assert.True(controller.IsTracked);
        }
        finally
        {
            // Runs even when an assertion fails, so no picture is left behind in the temporary
            // folder.
            File.Delete(file);
        }
    }

    [Fact]
    public void MissingPictureFileIsLoggedAndNothingLoads()
    {
        using var rig = new ArRig([InView]);
        var loads = 0;
        var controller = new GameObject("no file").AddComponent<RecordingTarget>(c =>
        {
            c.SourceType = ImageTargetSourceType.ImageFile;
            c.ImageFilePath = "/nonexistent/print.jpg";
        });
        controller.TargetLoad += (_, _) => loads++;

        controller.Tracker = rig.Tracker;
        rig.Host.Step(3);

        // With no photograph to hand over, TargetLoad is not raised even with a failure flag; the
        // log is where the problem shows. A picture that is present but undecodable behaves
        // differently: it raises the event with false.
        Assert.Equal(0, loads);
        Assert.Empty(controller.Reports);
        Assert.True(rig.Host.LogContains("/nonexistent/print.jpg could not be read"));
        Assert.True(rig.Host.LogContains("has no photograph to load"));
    }

    [Fact]
    public void APictureThatIsNotAnImageFailsToLoadAndIsNeverReported()
    {
        using var rig = new ArRig([InView]);
        bool? success = null;
        // Four bytes that form no image, so the target exists and reaches the tracker but its
        // picture cannot be decoded.
        var controller = new GameObject("broken").AddComponent<RecordingTarget>(c => c.Target = new ImageTarget("broken", "broken", string.Empty, [1, 2, 3, 4]));
        controller.TargetLoad += (_, ok) => success = ok;

        controller.Tracker = rig.Tracker;
        rig.Host.Step(5);

        // Success starts as null, which this assertion rejects, so it passes only if TargetLoad
        // was raised with false.
        Assert.False(success);
        Assert.False(controller.IsLoaded);
        Assert.Empty(controller.Reports);
        Assert.True(rig.Host.LogContains("Loading target broken 'broken' into the image tracker failed"));
    }

    [Fact]
    public void TrackerReportsTrueEachFrameInViewFalseOnceOnLeavingAndTrueAgainOnReturn()
    {
        var poses = InOutIn();
        using var rig = new ArRig(poses);
        var found = 0;
        var lost = 0;
        var controller = new GameObject("print-1").AddComponent<RecordingTarget>(c => c.Target = rig.PrintTarget());
        controller.TargetFound += () => found++;
        controller.TargetLost += () => lost++;
        controller.Tracker = rig.Tracker;

        var actual = new List<(int Read, bool Status)>();
        while (rig.Source.FramesRead < poses.Count)
        {
            // Remembering the count before the step lets the lines below pick out just the reports
            // this step added, and tag them with the index of the frame last read.
            var before = controller.Reports.Count;
            rig.Host.Step();
            var read = rig.Source.FramesRead - 1;
            actual.AddRange(controller.Reports.Skip(before).Select(r => (read, r.Status)));
        }

        // The contract, against the tracker's own results: true for each result holding the target,
        // false once for the first result without it after one with it.
        var expected = new List<(int Read, bool Status)>();
        // Indexed by tracker result, and compared below with indexes of frames read, so the two
        // lists line up only while the tracker handles one result per frame read.
        var held = rig.Backend.ResultHeldATarget;
        for (var read = 0; read < held.Count; read++)
        {
            // For example, held results of false, true, true, false, false give (1, true), (2,
            // true), (3, false) and nothing for index 4. The read > 0 guard means a print missing
            // from the very first result is not reported as lost.
            if (held[read])
            {
                expected.Add((read, true));
            }
            else if (read > 0 && held[read - 1])
            {
                expected.Add((read, false));
            }
        }

        Assert.Equal(expected, actual);

        // And the tracker against the truth: found within 3 frames of entering, lost within 2 of leaving.
        var firstTrue = actual.First(r => r.Status).Read;
        // Single also fails if there is more than one false report, so it checks the once-only
        // rule over the whole run.
        var lostAt = actual.Single(r => !r.Status).Read;
        var refound = actual.First(r => r.Status && r.Read > lostAt).Read;
        Assert.InRange(firstTrue, 0, 3);
        Assert.InRange(lostAt, 10, 12);
        Assert.InRange(refound, 15, 18);
        // The events fire on changes and not on each report: two entries into view give two
        // founds, and the one departure gives one lost.
        Assert.Equal(2, found);
        Assert.Equal(1, lost);
        Assert.True(controller.IsTracked);
    }

    [Fact]
    public void PoseOnTheObjectPutsAChildOnThePhotographsCorner()
    {
        var pose = DeskPose.Default with { OffsetX = 0.03f, OffsetY = -0.02f, Distance = 0.4f, TiltX = 25, TiltY = -15, Roll = 10 };
        using var rig = new ArRig([pose]);
        var controller = new GameObject("print-1").AddComponent<RecordingTarget>(c => c.Target = rig.PrintTarget());
        var corner = new GameObject("top-right", controller.Transform);
        // Local units are photograph widths, so the right edge lies at 0.5 and the top edge at
        // half the height-to-width ratio.
        corner.Transform.LocalPosition = new Vector3(0.5f, rig.Desk.PrintHeight / SimulatedDesk.PrintWidth / 2, 0);
        controller.Tracker = rig.Tracker;

        rig.Host.Step(3);

        Assert.True(controller.IsTracked);
        Assert.True(controller.GameObject.ActiveSelf);
        // The true corners of the frame read last, which is the one the object's pose should
        // match; index 1 is the top-right corner.
        var truth = rig.Source.TruthOf(rig.Source.FramesRead - 1)!;
        var intrinsics = rig.Desk.Intrinsics;
        var seen = ArPose.Project(corner.Transform.Position, intrinsics)!.Value;
        // Compared in picture pixels after projecting the child's world position, so an error in
        // position, rotation or scale on the target would show up here.
        Assert.InRange(Vector2.Distance(seen, truth[1]), 0, 2.5f);

        // Distances are in photograph widths: the print is 0.2 m wide; the AR world has y up.
        var expectedCentre = new Vector3(pose.OffsetX, -pose.OffsetY, pose.Distance) / SimulatedDesk.PrintWidth;
        // With a width of 0.2 the expected centre is (0.15, 0.1, 2.0), about 2.01 long, so the 3 %
        // tolerance allows roughly 0.06 widths.
        Assert.InRange(Vector3.Distance(controller.Transform.Position, expectedCentre), 0, expectedCentre.Length() * 0.03f);

        // The print's face points back at the camera: its local +z (into the picture) leads away from the camera.
        var into = Vector3.Transform(Vector3.UnitZ, controller.Transform.Rotation);
        // Tilts of 25 and 15 degrees leave about cos 25° x cos 15° = 0.88 of the normal along z,
        // so 0.7 leaves room for tracker error but rejects a flipped or strongly skewed pose.
        Assert.True(into.Z > 0.7f, $"normal {into}");
    }

    [Fact]
    public void UnloadingReportsFalseOnceAndThenNothing()
    {
        using var rig = new ArRig([InView]);
        var controller = new GameObject("print-1").AddComponent<RecordingTarget>(c => c.Target = rig.PrintTarget());
        controller.Tracker = rig.Tracker;
        rig.Host.Step(3);
        Assert.True(controller.IsTracked);
        var before = controller.Reports.Count;

        // Clearing the tracker is how a target is unloaded. It was tracked until now, so one
        // closing false is due, and the steps that follow must add nothing.
        controller.Tracker = null;
        rig.Host.Step(3);

        Assert.Equal([false], controller.Reports.Skip(before).Select(r => r.Status));
        Assert.False(controller.IsLoaded);
        Assert.False(controller.IsTracked);
        Assert.Empty(rig.Tracker.Targets);
    }

    [Fact]
    public void SwitchingTheCameraOffLosesTheTargetOnceAndOnAgainFindsIt()
    {
        using var rig = new ArRig([InView]);
        var controller = new GameObject("print-1").AddComponent<RecordingTarget>(c =>
        {
            c.Target = rig.PrintTarget();
            c.ActiveControl = ActiveControlStrategy.None;
        });
        controller.Tracker = rig.Tracker;
        rig.Host.Step(3);
        var before = controller.Reports.Count;

        rig.Camera.GameObject.SetActive(false);
        rig.Host.Step(3);
        // Three steps passed without the camera, yet one false is expected: loss is reported on
        // the change and not repeated while the camera stays off.
        Assert.Equal([false], controller.Reports.Skip(before).Select(r => r.Status));

        rig.Camera.GameObject.SetActive(true);
        rig.Host.Step(2);
        // The target was not loaded again, so it has to have stayed in the tracker while the
        // camera was off.
        Assert.True(controller.IsTracked);
    }

    [Fact]
    public void StoppingTheSessionLosesTheTargetAtOnce()
    {
        using var rig = new ArRig([InView]);
        var controller = new GameObject("print-1").AddComponent<RecordingTarget>(c => c.Target = rig.PrintTarget());
        controller.Tracker = rig.Tracker;
        rig.Host.Step(3);
        Assert.True(controller.IsTracked);
        var before = controller.Reports.Count;

        rig.Session.GameObject.SetActive(false);

        // No step has run since the session was switched off, so the report has to come from
        // within SetActive itself. The steps below then check that it is not sent a second time.
        Assert.Equal([false], controller.Reports.Skip(before).Select(r => r.Status));
        rig.Host.Step(3);
        Assert.Single(controller.Reports.Skip(before));
    }

    [Fact]
    public void DestroyedTargetIsUnloadedFromTheTracker()
    {
        using var rig = new ArRig([InView]);
        var controller = new GameObject("print-1").AddComponent<RecordingTarget>(c => c.Target = rig.PrintTarget());
        controller.Tracker = rig.Tracker;
        rig.Host.Step(2);

        EngineObject.Destroy(controller.GameObject);
        rig.Host.Step(3);

        // The controller reference is still readable after its object is destroyed, which lets the
        // test check both ends: the tracker has dropped the target and the target itself has been
        // released.
        Assert.Empty(rig.Tracker.Targets);
        Assert.True(controller.Target!.IsReleased);
    }
}
