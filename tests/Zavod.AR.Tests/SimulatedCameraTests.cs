/*
 * Checks that the tracker finds the simulated print where the camera really drew it, first by
 * passing frames straight from source to tracker, then through the live session components. The
 * direct tests own the desk and tracker, add the print's own photograph as the target, open the
 * source and set the pose before reading. The live test steps a headless host and waits for
 * results, since they do not arrive on a fixed step.
 */
using System.Numerics;
using Zavod.AR.Camera;
using Zavod.AR.Session;
using Zavod.AR.Tracking;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.AR.Tests;

public sealed class SimulatedCameraTests
{
    public static TheoryData<DeskPose> Poses => new()
    {
        DeskPose.Default,
        DeskPose.Default with { OffsetX = -0.08f, OffsetY = 0.05f, Distance = 0.5f },
        DeskPose.Default with { TiltX = 40, Roll = 30 },
        DeskPose.Default with { TiltY = -45, Distance = 0.3f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void TrackerFindsThePrintInSimulatedFrames(DeskPose pose)
    {
        using var desk = new SimulatedDesk(SyntheticPictures.Photograph(11));
        using var tracker = new VisionPlanarTracker(deterministic: true);
        using var print = Cv(desk.EncodePhotograph());
        tracker.AddTarget("print", Zavod.Vision.ImageFrame.FromMat(print));
        // The test disposes the desk itself, so the source is told not to own it.
        var source = new SimulatedCameraSource(desk, paced: false, ownsDesk: false);
        source.Open();
        desk.Pose = pose;

        PlanarTrackResult? seen = null;
        // The tracker gets up to six frames to find the print. Stopping at the first hit keeps
        // LastCorners on the very frame that produced the result.
        for (var i = 0; i < 6 && seen is null; i++)
        {
            var frame = source.Read()!;
            Assert.Equal((640, 480), (frame.Width, frame.Height));
            seen = tracker.Track(frame.ToImageFrame(), frame.Timestamp).SingleOrDefault();
        }

        Assert.NotNull(seen);
        var truth = source.LastCorners!;
        // Takes the largest of the corner distances, so one bad corner fails the test even if the
        // others fit exactly.
        var worst = seen.Corners.Zip(truth, Vector2.Distance).Max();
        Assert.InRange(worst, 0, 3f);
    }

    [Fact]
    public void PrintOffTheDeskLeavesOnlyTheDesk()
    {
        using var desk = new SimulatedDesk(SyntheticPictures.Photograph(11));
        using var tracker = new VisionPlanarTracker(deterministic: true);
        using var print = Cv(desk.EncodePhotograph());
        tracker.AddTarget("print", Zavod.Vision.ImageFrame.FromMat(print));
        var source = new SimulatedCameraSource(desk, paced: false, ownsDesk: false);
        source.Open();
        desk.Pose = DeskPose.Default with { OnDesk = false };

        // Five frames in a row must give nothing, which guards against the desk's own picture
        // being mistaken for the print.
        for (var i = 0; i < 5; i++)
        {
            var frame = source.Read()!;
            Assert.Empty(tracker.Track(frame.ToImageFrame(), frame.Timestamp));
        }

        Assert.Null(source.LastCorners);
    }

    [Fact]
    public async Task LiveCameraAndTrackerThreadsFindThePrintAndFollowADrag()
    {
        using var host = new HeadlessHost();
        var sessionObject = new GameObject("AR Session");
        var session = sessionObject.AddComponent<ARSession>();
        var camera = new GameObject("Camera Device", sessionObject.Transform).AddComponent<CameraDevice>(c =>
        {
            c.SourceKind = CameraSourceKind.Simulated;
            c.PhotographSeed = 5;
        });
        var tracker = new GameObject("Image Tracker", sessionObject.Transform).AddComponent<ImageTracker>();
        new GameObject("Controls").AddComponent<SimulatedCameraControls>(c => c.Camera = camera);
        var desk = camera.SimulatedDesk!;
        // The target is made from the desk's own photograph, so it matches the print this seed
        // puts in view.
        var controller = new GameObject("print").AddComponent<ImageTargetController>(c =>
            c.Target = new ImageTarget("print", "print", string.Empty, desk.EncodePhotograph()));
        controller.Tracker = tracker;
        host.Step();
        Assert.Same(camera, session.CameraDevice);
        Assert.Same(tracker, Assert.Single(session.Trackers));

        // Waits on the condition for up to 20 seconds instead of counting steps, because tracking
        // results come at their own pace.
        await host.StepUntilAsync(() => controller.IsTracked, TimeSpan.FromSeconds(20));

        // Drag the print 100 screen pixels to the right: the tracked corners follow.
        var before = controller.TrackedCorners![0];
        host.Input.MousePosition = new Vector2(200, 400);
        host.Input.PrimaryButtonDown = true;
        // The drag needs a step at its starting point before the mouse moves, or there would be no
        // earlier position to measure from.
        host.Step();
        host.Input.MousePosition = new Vector2(300, 400);
        host.Step();
        host.Input.PrimaryButtonDown = false;
        host.Step();
        Assert.True(desk.Pose.OffsetX > 0.03f, $"pose {desk.Pose}");
        // A drag of 100 pixels must carry the tracked corner more than 80, which leaves room for
        // scale and tracking error but not for a stale result.
        await host.StepUntilAsync(() => controller.TrackedCorners![0].X > before.X + 80, TimeSpan.FromSeconds(20));

        camera.GameObject.SetActive(false);
        await host.StepUntilAsync(() => !controller.IsTracked, TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// The caller owns the returned Mat and disposes it.
    /// </summary>
    private static OpenCvSharp.Mat Cv(byte[] encoded) => OpenCvSharp.Cv2.ImDecode(encoded, OpenCvSharp.ImreadModes.Color);
}
