using System.Numerics;
using OpenCvSharp;
using Zavod.Vision.Tests.Synthetic;

namespace Zavod.Vision.Tests;

/// <summary>
/// A found print's outline is answered only where something pins it: a pale print whose detail sits in
/// one corner leaves its far corners to a guess, unless its own edges against the surface show them.
/// </summary>
public sealed class OutlineRefinementTests
{
    private static readonly Size FrameSize = new(640, 480);

    /// <summary>A pale print, plain but for a detailed patch in its top-left corner (a small subject on a white ground).</summary>
    internal static Mat PalePrint()
    {
        var print = new Mat(360, 480, MatType.CV_8UC3, Scalar.All(215));
        using var detail = SyntheticPhotos.Create(4242, 170, 130);
        using var corner = new Mat(print, new Rect(20, 20, 170, 130));
        detail.CopyTo(corner);
        return print;
    }

    [Theory]
    // On a surface of its own shade the print's edges are lost: nothing pins the far corners, so no answer.
    [InlineData(false)]
    // On a darker surface its edges show, and pin them.
    [InlineData(true)]
    public void APrintWhoseDetailSitsInOneCornerIsAnsweredOnlyWithItsCornersPinned(bool edgesSeen)
    {
        using var print = PalePrint();
        using var printGray = new Mat();
        Cv2.CvtColor(print, printGray, ColorConversionCodes.BGR2GRAY);
        var model = TargetModel.Create("pale", printGray, new TargetModelOptions());
        var random = new Random(edgesSeen ? 11 : 12);
        using var surface = new Mat(FrameSize, MatType.CV_8UC3, Scalar.All(edgesSeen ? 95 : 215));
        var view = RealScenes.PrintView(random, print.Size(), FrameSize, 0.3, 0.4, 25, outOfView: 0);
        using var frame = SceneRenderer.Render(surface, print, view, new SceneEffects(0.8, 2, 0.1, 85), random);
        using var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);

        // The fit found on the detail: right there, but with the far (bottom-right) corner a few pixels off.
        var truth = view.After(model.ModelToImage);
        var corners = truth.TransformRectangle(model.ModelWidth, model.ModelHeight);
        var start = corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
        start[2] = new Point2f(start[2].X + 4, start[2].Y + 3);
        var rectangle = new[] { new Point2f(0, 0), new Point2f(model.ModelWidth, 0), new Point2f(model.ModelWidth, model.ModelHeight), new Point2f(0, model.ModelHeight) };
        using var startMat = Cv2.GetPerspectiveTransform(rectangle, start);
        var refined = CornerRefiner.Refine(gray, model, Homography.FromMat(startMat), new RefinementOptions(), out _);

        if (!edgesSeen)
        {
            Assert.Null(refined);
            return;
        }

        Assert.NotNull(refined);
        var found = refined.TransformRectangle(model.ModelWidth, model.ModelHeight);
        var errors = Enumerable.Range(0, 4).Select(i => Vector2.Distance(corners[i], found[i])).ToArray();
        // The edges pin it within a pixel or so: the print's rim is not as sharp as its inside.
        Assert.True(errors.Max() < 1.5, $"corners {string.Join(", ", errors.Select(e => e.ToString("F2")))} px off");
    }

    [Fact]
    public void AFitOnAPictureDetailedAllOverIsStillAnsweredWithItsCorners()
    {
        using var print = SyntheticPhotos.Create(4243);
        using var printGray = new Mat();
        Cv2.CvtColor(print, printGray, ColorConversionCodes.BGR2GRAY);
        var model = TargetModel.Create("detailed", printGray, new TargetModelOptions());
        var random = new Random(13);
        using var surface = new Mat(FrameSize, MatType.CV_8UC3, Scalar.All(200));
        var view = RealScenes.PrintView(random, print.Size(), FrameSize, 0.3, 0.4, 25, outOfView: 0);
        using var frame = SceneRenderer.Render(surface, print, view, new SceneEffects(0.8, 2, 0.1, 85), random);
        using var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        var truth = view.After(model.ModelToImage);
        var start = new Homography([1, 0, 2, 0, 1, -2, 0, 0, 1]).After(truth);

        var refined = CornerRefiner.Refine(gray, model, start, new RefinementOptions(), out _);

        Assert.NotNull(refined);
        var corners = truth.TransformRectangle(model.ModelWidth, model.ModelHeight);
        var found = refined.TransformRectangle(model.ModelWidth, model.ModelHeight);
        Assert.True(Enumerable.Range(0, 4).Max(i => Vector2.Distance(corners[i], found[i])) < 1.0);
    }

    [Fact]
    public void APalePrintWithItsDetailInOneCornerIsFoundWhereItsEdgesPinIt()
    {
        using var print = PalePrint();
        using var printGray = new Mat();
        Cv2.CvtColor(print, printGray, ColorConversionCodes.BGR2GRAY);
        var index = new RecognitionIndex();
        index.Add("pale", printGray);
        for (int i = 0; i < 10; i++)
        {
            using var other = SyntheticPhotos.Create(4300 + i);
            using var otherGray = new Mat();
            Cv2.CvtColor(other, otherGray, ColorConversionCodes.BGR2GRAY);
            index.Add($"generated-{i}", otherGray);
        }

        var random = new Random(14);
        using var surface = new Mat(FrameSize, MatType.CV_8UC3, Scalar.All(90));
        int found = 0;
        for (int f = 0; f < 4; f++)
        {
            var view = RealScenes.PrintView(random, print.Size(), FrameSize, 0.3, 0.5, 30, outOfView: 0);
            using var frame = SceneRenderer.Render(surface, print, view, new SceneEffects(0.8, 2, 0.1, 85), random);
            using var gray = new Mat();
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            if (index.Query(gray) is not { } result)
            {
                continue;
            }

            Assert.Equal("pale", result.TargetId);
            var truth = view.TransformRectangle(print.Width, print.Height);
            var errors = Enumerable.Range(0, 4).Select(i => Vector2.Distance(truth[i], result.Corners[i])).ToArray();
            Assert.True(errors.Max() < 2, $"frame {f}: corners {string.Join(", ", errors.Select(e => e.ToString("F2")))} px off");
            found++;
        }

        // Its inliers all sit on the detail, which alone would leave the far corners to a guess.
        Assert.True(found >= 3, $"found in {found} of 4 frames");
    }
}
