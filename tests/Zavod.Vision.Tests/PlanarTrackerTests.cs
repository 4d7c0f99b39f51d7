/*
 * Renders scenes from known homographies, feeds them to a PlanarTracker one by one and compares
 * the reported corners with the same homographies applied to the photo's rectangle. The long
 * sequence records tracked flags and corner errors first and judges them after the loop, because
 * the limits depend on when the target was found, lost and found again. The other tests hold one
 * pose and look at partial visibility, unloading and a picture that cannot be loaded. Random
 * generators are seeded, and the frame times step at 30 per second.
 */
using System.Numerics;
using OpenCvSharp;
using Zavod.Vision.Tests.Synthetic;

namespace Zavod.Vision.Tests;

/// <summary>
/// The tracker on a generated sequence: the photograph moves and tilts, slides out, stays away and
/// comes back. The worker is awaited each frame, so its results land at fixed frames.
/// </summary>
public sealed class PlanarTrackerTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static readonly Size FrameSize = new(640, 480);

    [Fact]
    public void TracksLosesAndReacquiresAtTheRightFrames()
    {
        using var photo = SyntheticPhotos.Create(4242);
        using var background = SyntheticPhotos.CreateBackground(4243, FrameSize.Width, FrameSize.Height);
        var sequence = new TrackingSequence(photo.Size(), FrameSize);
        using var tracker = new PlanarTracker(new TrackerOptions { WaitForWorker = true });
        tracker.LoadTarget("photo", ImageFrame.FromMat(photo));
        var random = new Random(1);
        var tracked = new bool[TrackingSequence.Frames];
        var errors = new List<float>();
        var still = new List<Vector2[]>();
        for (int i = 0; i < TrackingSequence.Frames; i++)
        {
            using var frame = sequence.Render(i, photo, background, random);
            var state = tracker.ProcessFrame(ImageFrame.FromMat(frame), i / 30.0).Find("photo")!;
            tracked[i] = state.IsTracked;
            if (!state.IsTracked)
            {
                continue;
            }

            Assert.Equal(4, state.Corners.Length);
            // Accuracy is measured only with practically the whole print in view; partly visible
            // frames still count for the tracked flags.
            if (sequence.VisibleShareAt(i) > 0.999)
            {
                // Corners are paired by index, so a correct outline reported in another corner
                // order would count as an error.
                var frameErrors = sequence.TruthAt(i).TransformRectangle(photo.Width, photo.Height).Zip(state.Corners, Vector2.Distance).ToList();
                errors.AddRange(frameErrors);
                if (frameErrors.Max() > 3)
                {
                    output.WriteLine($"frame {i}: corner error up to {frameErrors.Max():F1} px");
                }
            }
            // The first ten still frames are left out, so that settling after the motion does not
            // count as jitter.
            if (i >= TrackingSequence.StillFrom + 10)
            {
                still.Add(state.Corners);
            }
        }

        // Found within the first frames, then held through the drift and tilt.
        int firstTracked = Array.IndexOf(tracked, true);
        // A target that is never found gives -1 here and fails the range as well.
        Assert.InRange(firstTracked, 0, 3);
        Assert.All(Enumerable.Range(firstTracked, 60 - firstTracked), i => Assert.True(tracked[i], $"lost at frame {i}"));

        // Both searches start at frame 60, since the check above has shown the target held through
        // frame 59. Loss may come up to three frames before the visible share drops below a third,
        // or up to two after.
        int leaves = Enumerable.Range(60, 60).First(i => sequence.VisibleShareAt(i) < 1.0 / 3);
        int lost = Enumerable.Range(60, 60).First(i => !tracked[i]);
        Assert.InRange(lost, leaves - 3, leaves + 2);
        // Covers frames 92 to 107.
        Assert.All(Enumerable.Range(92, 16), i => Assert.False(tracked[i], $"tracked while out of view at frame {i}"));

        // Only lateness is limited: with half the print visible from frame 120, say, tracking must
        // be back by frame 125, and earlier is fine.
        int halfBack = Enumerable.Range(110, 40).First(i => sequence.VisibleShareAt(i) >= 0.5);
        int back = Enumerable.Range(100, 60).First(i => tracked[i]);
        Assert.True(back <= halfBack + 5, $"re-acquired at {back}, half visible from {halfBack}");
        Assert.All(Enumerable.Range(back + 1, TrackingSequence.Frames - back - 1), i => Assert.True(tracked[i], $"lost again at frame {i}"));

        // Sorted so that the median and the 95th percentile can be read by position. A few larger
        // errors are thus tolerated, where a limit on the maximum would fail.
        errors.Sort();
        Assert.True(errors[errors.Count / 2] < 1.5, $"median corner error {errors[errors.Count / 2]:F2} px");
        Assert.True(errors[(int)(errors.Count * 0.95)] < 4, $"95th percentile corner error {errors[(int)(errors.Count * 0.95)]:F2} px");

        // Jitter is taken against each corner's own mean position, not the truth, so a constant
        // offset does not count. It is the root of the mean squared distance: corners that all sit
        // 0.3 px from their means give 0.3.
        var mean = Enumerable.Range(0, 4).Select(c => new Vector2(still.Average(s => s[c].X), still.Average(s => s[c].Y))).ToArray();
        double jitter = Math.Sqrt(still.SelectMany(s => s.Select((p, c) => Vector2.DistanceSquared(p, mean[c]))).Average());
        Assert.True(jitter < 0.3, $"still jitter {jitter:F3} px RMS");
    }

    [Theory]
    // Detailed all over: the part in view pins every corner, also those outside the frame.
    [InlineData(false, 0.70)]
    [InlineData(false, 0.85)]
    // Pale, its detail in view and the rest plain on a surface of its own shade: nothing pins the far
    // side, and a pose fitted on the detail alone would put it wherever the extrapolation goes.
    [InlineData(true, 0.70)]
    [InlineData(true, 0.85)]
    public void APrintPartlyInViewIsTrackedOnlyWithCornersItsPixelsPin(bool pale, double inView)
    {
        using var photo = pale ? OutlineRefinementTests.PalePrint() : SyntheticPhotos.Create(4244);
        using var surface = pale
            ? new Mat(FrameSize, MatType.CV_8UC3, Scalar.All(215))
            : SyntheticPhotos.CreateBackground(4245, FrameSize.Width, FrameSize.Height);
        // Its right part beyond the frame's right edge, the left part (and the pale print's detail) in view.
        double longSide = 420;
        // The position given here is provisional; the outline is measured in order to shift it
        // sideways by the right amount below.
        var pose = ScenePoses.Centered(photo.Size(), 0, 12, 4, longSide, 0, 240);
        var outline = pose.TransformRectangle(photo.Width, photo.Height);
        double left = outline.Min(p => p.X), right = outline.Max(p => p.X);
        // Moves the left edge to the frame width minus the share in view. An outline 400 px wide
        // with a share of 0.70 starts at x = 360, leaving 280 px inside the frame. The share is of
        // the outline's width, not of its area.
        pose = new Homography([1, 0, -left + FrameSize.Width - inView * (right - left), 0, 1, 0, 0, 0, 1]).After(pose);
        // Taken after the shift, and includes the corners that lie beyond the frame.
        var truth = pose.TransformRectangle(photo.Width, photo.Height);
        using var tracker = new PlanarTracker(new TrackerOptions { WaitForWorker = true });
        tracker.LoadTarget("print", ImageFrame.FromMat(photo));
        var random = new Random(7);

        int trackedFrames = 0;
        for (int i = 0; i < 8; i++)
        {
            using var frame = SceneRenderer.Render(surface, photo, pose, new SceneEffects(0.6, 2.0, 0, 0), random);
            var state = tracker.ProcessFrame(ImageFrame.FromMat(frame), i / 30.0).Find("print")!;
            if (!state.IsTracked)
            {
                continue;
            }

            trackedFrames++;
            // The worst of the four corners counts, so the ones out of view must be right too
            // whenever the print is reported as tracked.
            double error = Enumerable.Range(0, 4).Max(c => Vector2.Distance(truth[c], state.Corners[c]));
            Assert.True(error < 2, $"frame {i}: corners up to {error:F1} px off");
        }

        if (pale)
        {
            Assert.Equal(0, trackedFrames);
        }
        else
        {
            // Leaves room for three untracked frames, such as those needed to find the print at
            // first.
            Assert.True(trackedFrames >= 5, $"tracked in {trackedFrames} of 8 frames");
        }
    }

    [Fact]
    public void UnloadedTargetLeavesTheResultsAndOthersStay()
    {
        using var a = SyntheticPhotos.Create(51);
        using var b = SyntheticPhotos.Create(52);
        using var tracker = new PlanarTracker(new TrackerOptions { WaitForWorker = true });
        tracker.LoadTarget("a", ImageFrame.FromMat(a));
        tracker.LoadTarget("b", ImageFrame.FromMat(b));
        using var background = SyntheticPhotos.CreateBackground(53, FrameSize.Width, FrameSize.Height);
        var pose = ScenePoses.Centered(a.Size(), 10, 0, 0, 360, 320, 240);
        using var frame = SceneRenderer.Render(background, a, pose, SceneEffects.None, new Random(1));
        var data = ImageFrame.FromMat(frame);

        // The same picture is shown four times with advancing times, so the tracker has a few
        // frames to find the target before its state is checked.
        TrackingFrame result = tracker.ProcessFrame(data, 0);
        for (int i = 1; i < 4; i++)
        {
            result = tracker.ProcessFrame(data, i / 30.0);
        }

        Assert.True(result.Find("a")!.IsTracked);
        // A loaded target that is not in the scene still has an entry, marked untracked. After
        // unloading, the entry itself is gone and Find gives null.
        Assert.False(result.Find("b")!.IsTracked);

        Assert.True(tracker.UnloadTarget("a"));
        result = tracker.ProcessFrame(data, 5 / 30.0);
        Assert.Null(result.Find("a"));
        Assert.NotNull(result.Find("b"));
        Assert.Equal(["b"], tracker.LoadedTargets);
    }

    [Fact]
    public async Task PictureWithoutTextureCannotBeLoaded()
    {
        using var tracker = new PlanarTracker();
        using var flat = new Mat(300, 400, MatType.CV_8UC3, Scalar.All(90));
        // The two ways of loading report the same failure differently: the direct call throws, the
        // asynchronous one returns false. Neither may leave the name among the loaded targets.
        Assert.Throws<ArgumentException>(() => tracker.LoadTarget("flat", ImageFrame.FromMat(flat)));
        Assert.False(await tracker.LoadTargetAsync("flat", ImageFrame.FromMat(flat)));
        Assert.Empty(tracker.LoadedTargets);
    }
}
