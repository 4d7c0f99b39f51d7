using System.Numerics;
using OpenCvSharp;
using Zavod.Vision.Tests.Synthetic;

namespace Zavod.Vision.Tests;

/// <summary>
/// A small print whose feature matches verify no fit (its detail in one part, its corners few) is still
/// found when its votes roughly agree on where it lies and the whole picture's pixels, aligned from
/// there, confirm it; a picture that repeats itself is never answered that way.
/// </summary>
public sealed class VoteAlignmentTests : IClassFixture<VoteAlignmentTests.IndexFixture>
{
    private static readonly Size FrameSize = new(640, 480);
    private readonly IndexFixture fixture;

    public VoteAlignmentTests(IndexFixture fixture) => this.fixture = fixture;

    public sealed class IndexFixture() : RealPhotoIndexFixture(Names, 900, options: new RecognitionOptions { DenseVotes = 8 })
    {
        private static readonly string[] Names = ["lomiri-infinitesea", "mate-garden", "mate-twowings", "plasma-darkesthour", "lomiri-sunset", "mate-storm"];
    }

    [Theory]
    // The bird on a pale sky, printed at a tenth to a fifth of the frame on real surfaces: its matches
    // gather on the bird, too few cells for a verified fit; the votes still say where it lies.
    [InlineData("mate-twowings", 2)]
    [InlineData("mate-twowings", 5)]
    [InlineData("mate-twowings", 7)]
    [InlineData("mate-twowings", 8)]
    public void ASmallPrintTheMatchesCannotFitIsFoundFromItsVotesWithItsCorners(string name, int seed)
    {
        var photo = fixture.Photos[name];
        var random = new Random(5000 + seed);
        using var surface = RealScenes.Surface(fixture.Surfaces[random.Next(fixture.Surfaces.Count)], FrameSize, random);
        var view = RealScenes.PrintView(random, photo.Size(), FrameSize, 0.1, 0.2, 40, outOfView: 0);
        using var frame = SceneRenderer.Render(surface, photo, view, SceneEffects.Camera(random), random);
        using var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);

        var result = fixture.Index.Query(gray);

        Assert.NotNull(result);
        Assert.Equal(name, result.TargetId);
        var truth = view.TransformRectangle(photo.Width, photo.Height);
        var errors = Enumerable.Range(0, 4).Select(i => Vector2.Distance(truth[i], result.Corners[i])).ToArray();
        Assert.True(errors.Max() < 2.5, $"corners {string.Join(", ", errors.Select(e => e.ToString("F1")))} px off");
    }

    [Theory]
    // An outline hundreds of frames wide.
    [InlineData(400, 400, 0)]
    // One squashed flat onto a line.
    [InlineData(1, 0.001, 0)]
    // One seen from behind (mirrored).
    [InlineData(-1, 1, 600)]
    public void ARoughFitNoCameraCouldGiveIsNotAlignedAndNothingIsAnswered(double scaleX, double scaleY, double shiftX)
    {
        var photo = fixture.Photos["mate-twowings"];
        using var frame = new Mat(FrameSize, MatType.CV_8UC3, Scalar.All(120));
        var view = RealScenes.PrintView(new Random(1), photo.Size(), FrameSize, 0.3, 0.4, 20, outOfView: 0);
        using var shown = SceneRenderer.Render(frame, photo, view, SceneEffects.None, new Random(2));
        using var gray = new Mat();
        Cv2.CvtColor(shown, gray, ColorConversionCodes.BGR2GRAY);
        var model = fixture.Index.Find("mate-twowings")!;
        var rough = new Homography([scaleX, 0, shiftX, 0, scaleY, 0, 0, 0, 1]);

        Assert.Null(CornerRefiner.Confirm(gray, model, rough, new RefinementOptions(), 0.55));
    }

    [Theory]
    // A wooden lattice and blinds: aligned from a rough start they may settle a period away.
    [InlineData("gnome-wood-l", true)]
    [InlineData("mate-blinds", true)]
    // Pictures whose every part differs, including a horizon that only matches along itself.
    [InlineData("mate-twowings", false)]
    [InlineData("lomiri-dragonfly", false)]
    [InlineData("marble-routing-1", false)]
    [InlineData("lomiri-analogpattern", false)]
    public void APictureThatRepeatsItselfIsToldFromOneThatDoesNot(string name, bool repeats)
    {
        using var image = RealPhotoSet.Load(RealPhotoSet.Photos().Single(p => p.Name == name).Path);
        using var gray = new Mat();
        Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY);
        var model = TargetModel.Create(name, gray, new TargetModelOptions());
        var options = new RefinementOptions();

        double repetition = CornerRefiner.Repetition(model, options.NormalisationSigma);

        Assert.True(repetition >= options.DenseMaxRepetition == repeats, $"repetition {repetition:F2}");
    }
}
