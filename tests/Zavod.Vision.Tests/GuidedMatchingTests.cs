using System.Numerics;
using OpenCvSharp;
using Zavod.Vision.Tests.Synthetic;

namespace Zavod.Vision.Tests;

/// <summary>
/// Matching near where a rough fit puts the target's corners: a finely repeating print has a twin for
/// nearly every corner, which the search over the whole target cannot tell apart, and the place can.
/// </summary>
public sealed class GuidedMatchingTests
{
    private static readonly Size FrameSize = new(640, 480);

    [Theory]
    [InlineData("mate-blinds", 21)]
    [InlineData("gnome-pixels-d", 22)]
    public void ARepeatingPrintIsMatchedNearARoughFitAndItsOutlineFound(string name, int seed)
    {
        var photo = RealPhotoSet.Photos().Single(p => p.Name == name);
        using var image = RealPhotoSet.Load(photo.Path);
        using var gray = new Mat();
        Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY);
        var options = new RecognitionOptions();
        var model = TargetModel.Create(name, gray, options.Model);
        var random = new Random(seed);
        using var surfaceTexture = RealPhotoSet.Load(RealPhotoSet.Surfaces("stone").First().Path);
        using var surface = RealScenes.Surface(surfaceTexture, FrameSize, random);
        var view = RealScenes.PrintView(random, image.Size(), FrameSize, 0.25, 0.4, 35, outOfView: 0);
        using var frame = SceneRenderer.Render(surface, image, view, new SceneEffects(0.8, 3, 0.2, 80), random);
        using var frameGray = new Mat();
        Cv2.CvtColor(frame, frameGray, ColorConversionCodes.BGR2GRAY);
        var features = RecognitionIndex.ExtractFrameFeatures(frameGray, options);

        // A rough fit, as a few agreeing votes give it: the print shifted and turned a little.
        var truth = view.After(model.ModelToImage);
        var centre = truth.Transform(new Vector2(model.ModelWidth / 2f, model.ModelHeight / 2f));
        double a = 2 * Math.PI / 180;
        var turn = new Homography([Math.Cos(a), -Math.Sin(a), centre.X - Math.Cos(a) * centre.X + Math.Sin(a) * centre.Y + 4,
            Math.Sin(a), Math.Cos(a), centre.Y - Math.Sin(a) * centre.X - Math.Cos(a) * centre.Y - 3, 0, 0, 1]);
        var guess = turn.After(truth);

        var match = GeometricVerifier.VerifyNear(features, model, guess, options.Verification, frameGray, options.GuidedRadius);

        Assert.NotNull(match);
        // The matches' fit is as rough as any feature fit; the refinement then pins it, as a query does.
        var refined = CornerRefiner.Refine(frameGray, model, match.Homography.After(model.ModelToImage), options.Refinement, out _);
        Assert.NotNull(refined);
        var expected = truth.TransformRectangle(model.ModelWidth, model.ModelHeight);
        var found = refined.TransformRectangle(model.ModelWidth, model.ModelHeight);
        var errors = Enumerable.Range(0, 4).Select(i => Vector2.Distance(expected[i], found[i])).ToArray();
        Assert.True(errors.Max() < 2, $"corners {string.Join(", ", errors.Select(e => e.ToString("F1")))} px off");
    }

    [Fact]
    public void ARoughFitOnAnotherPictureFindsNothing()
    {
        var photos = RealPhotoSet.Photos();
        using var shown = RealPhotoSet.Load(photos.Single(p => p.Name == "mate-blinds").Path);
        using var other = RealPhotoSet.Load(photos.Single(p => p.Name == "plasma-fallenleaf").Path);
        using var otherGray = new Mat();
        Cv2.CvtColor(other, otherGray, ColorConversionCodes.BGR2GRAY);
        var options = new RecognitionOptions();
        var model = TargetModel.Create("other", otherGray, options.Model);
        var random = new Random(23);
        using var surface = new Mat(FrameSize, MatType.CV_8UC3, Scalar.All(120));
        var view = RealScenes.PrintView(random, shown.Size(), FrameSize, 0.3, 0.4, 30, outOfView: 0);
        using var frame = SceneRenderer.Render(surface, shown, view, new SceneEffects(0.8, 3, 0.2, 80), random);
        using var frameGray = new Mat();
        Cv2.CvtColor(frame, frameGray, ColorConversionCodes.BGR2GRAY);
        var features = RecognitionIndex.ExtractFrameFeatures(frameGray, options);
        // The other picture guessed exactly where the shown one lies: the place alone proves nothing.
        var guess = Homography.Scale((double)shown.Width / model.ModelWidth, (double)shown.Height / model.ModelHeight);

        Assert.Null(GeometricVerifier.VerifyNear(features, model, view.After(guess), options.Verification, frameGray, options.GuidedRadius));
    }
}
