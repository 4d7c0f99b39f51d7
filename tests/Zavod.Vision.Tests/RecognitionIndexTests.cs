/*
 * Checks a RecognitionIndex by rendering frames whose right answer is known and comparing it with
 * what Query returns. IndexFixture fills one index before the tests run; the tests share it and
 * only query it, while the test that adds and removes targets builds its own. A recognition test
 * draws a background, a pose and effects, renders them into a frame and queries with that. Fixed
 * seeds make runs repeatable, so an extra random draw changes the frames that follow it.
 */
using System.Numerics;
using OpenCvSharp;
using Zavod.Vision.Tests.Synthetic;

namespace Zavod.Vision.Tests;

/// <summary>
/// Recognition on generated frames: known photographs warped onto clutter with blur, noise, uneven
/// light and JPEG; frames with no photograph and with a photograph that is not in the index.
/// </summary>
public sealed class RecognitionIndexTests : IClassFixture<RecognitionIndexTests.IndexFixture>
{
    private const int Targets = 12;
    private static readonly Size FrameSize = new(640, 480);
    private readonly IndexFixture fixture;

    public RecognitionIndexTests(IndexFixture fixture) => this.fixture = fixture;

    public sealed class IndexFixture : IDisposable
    {
        public IndexFixture()
        {
            // Loaded as the service loads: room made first, models added from several threads, the
            // hash tables filed at the end.
            Index.Reserve(Targets);
            // Photos is filled completely before the parallel load, because a List may be read by
            // several threads only while nobody writes to it. Position i also ties a picture to
            // the id photo-i.
            for (int i = 0; i < Targets; i++)
            {
                Photos.Add(SyntheticPhotos.Create(100 + i));
            }

            // Parallel.For returns only when its iterations have finished, so the Add calls all
            // fall inside the BulkLoad callback.
            Index.BulkLoad(() => Parallel.For(0, Targets, i =>
            {
                using var gray = new Mat();
                Cv2.CvtColor(Photos[i], gray, ColorConversionCodes.BGR2GRAY);
                Index.Add($"photo-{i}", gray);
            }));
        }

        public RecognitionIndex Index { get; } = new();

        public List<Mat> Photos { get; } = [];

        public void Dispose()
        {
            foreach (var p in Photos)
            {
                p.Dispose();
            }
        }
    }

    [Fact]
    public void KnownPhotographsAreRecognisedWithTheirOutline()
    {
        var random = new Random(7);
        int right = 0, wrong = 0;
        var cornerErrors = new List<float>();
        const int frames = 24;
        for (int f = 0; f < frames; f++)
        {
            // Twenty-four frames over twelve targets show each photograph twice: frames 1 and 13
            // both show photo-1, on different backgrounds and in different views.
            int which = f % Targets;
            var photo = fixture.Photos[which];
            using var background = SyntheticPhotos.CreateBackground(300 + f, FrameSize.Width, FrameSize.Height);
            var truth = ScenePoses.RandomView(random, photo.Size(), FrameSize, maxTiltDegrees: 40);
            using var frame = SceneRenderer.Render(background, photo, truth, SceneEffects.Random(random), random);
            var result = fixture.Index.Query(ImageFrame.FromMat(frame));
            // A miss counts as neither right nor wrong; it only lowers the count checked against
            // the minimum below.
            if (result is null)
            {
                continue;
            }

            if (result.TargetId != $"photo-{which}")
            {
                wrong++;
                continue;
            }
            right++;
            var expected = truth.TransformRectangle(photo.Width, photo.Height);
            // Corners are paired by position, so the result must list them in the order of
            // TransformRectangle; the same outline started from another corner would show up as a
            // large error.
            cornerErrors.AddRange(expected.Zip(result.Corners, Vector2.Distance));
        }
        Assert.Equal(0, wrong);
        // Two misses are tolerated, so 22 frames must be right. This check also ensures there are
        // corner errors before the median is indexed.
        Assert.True(right >= frames - 2, $"{right} of {frames} frames recognised");
        cornerErrors.Sort();
        Assert.True(cornerErrors[cornerErrors.Count / 2] < 3, $"median corner error {cornerErrors[cornerErrors.Count / 2]:F2} px");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FramesWithoutAKnownPhotographFindNothing(bool withStranger)
    {
        var random = new Random(withStranger ? 11 : 13);
        for (int f = 0; f < 8; f++)
        {
            // Seeds 500 to 507 serve the empty scenes and 550 to 557 those with a stranger.
            // Strangers use 900 to 907, clear of the indexed 100 to 111.
            using var background = SyntheticPhotos.CreateBackground(500 + f + (withStranger ? 50 : 0), FrameSize.Width, FrameSize.Height);
            using var stranger = withStranger ? SyntheticPhotos.Create(900 + f) : null;
            var pose = stranger is null ? null : ScenePoses.RandomView(random, stranger.Size(), FrameSize, 30);
            using var frame = SceneRenderer.Render(background, stranger, pose, SceneEffects.Random(random), random);
            var result = fixture.Index.Query(ImageFrame.FromMat(frame));
            Assert.True(result is null, $"frame {f} recognised {result?.TargetId} with {result?.Inliers} inliers");
        }
    }

    [Fact]
    public void RemovedTargetIsNoLongerFoundAndReAddingRestoresIt()
    {
        var index = new RecognitionIndex();
        using var a = SyntheticPhotos.Create(100);
        using var b = SyntheticPhotos.Create(101);
        index.Add("a", ImageFrame.FromMat(a));
        index.Add("b", ImageFrame.FromMat(b));
        var random = new Random(3);
        using var background = SyntheticPhotos.CreateBackground(77, FrameSize.Width, FrameSize.Height);
        using var frame = SceneRenderer.Render(background, a, ScenePoses.RandomView(random, a.Size(), FrameSize, 20), SceneEffects.None, random);
        // The same frame data goes into every query, so a changed answer can only come from a
        // change in the index.
        var data = ImageFrame.FromMat(frame);

        Assert.Equal("a", index.Query(data)?.TargetId);
        Assert.True(index.Remove("a"));
        Assert.False(index.Remove("a"));
        Assert.Null(index.Query(data));
        Assert.Equal(1, index.Count);

        index.Add("a", ImageFrame.FromMat(a));
        Assert.Equal("a", index.Query(data)?.TargetId);
        // Adding under an existing id replaces the target rather than duplicating it.
        index.Add("a", ImageFrame.FromMat(a));
        // Removing left one target, adding "a" again made two, and the second Add must keep it at
        // two.
        Assert.Equal(2, index.Count);
    }

    [Fact]
    public void EmptyIndexAndFeaturelessFrameAnswerNothing()
    {
        var empty = new RecognitionIndex();
        // A uniform grey has no edges or corners to find features on, so the second query fails
        // for lack of features although the index is full.
        using var gray = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(128));
        Assert.Null(empty.Query(gray));
        Assert.Null(fixture.Index.Query(gray));
    }
}
