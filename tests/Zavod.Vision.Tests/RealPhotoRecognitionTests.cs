using System.Numerics;
using OpenCvSharp;
using Zavod.Vision.Tests.Synthetic;

namespace Zavod.Vision.Tests;

/// <summary>
/// Recognition of real photographs of the kinds that used to be missed (a night shot, a pale print, a
/// map with small text, a fine lattice), printed, laid on real surfaces and seen by a webcam; and of
/// real pictures that are not in the index.
/// </summary>
public sealed class RealPhotoRecognitionTests : IClassFixture<RealPhotoRecognitionTests.IndexFixture>
{
    private static readonly Size FrameSize = new(640, 480);
    private readonly IndexFixture fixture;

    public RealPhotoRecognitionTests(IndexFixture fixture) => this.fixture = fixture;

    public sealed class IndexFixture() : RealPhotoIndexFixture(Names, 700)
    {
        public static readonly string[] Names = ["plasma-milkyway", "lomiri-free", "marble-routing-2", "plasma-grey", "mate-raindrops", "plasma-eveningglow"];
    }

    public static TheoryData<string> Names => [.. IndexFixture.Names];

    [Theory]
    [MemberData(nameof(Names))]
    public void HardRealPhotographsAreFoundWithTheirCornersOnRealSurfaces(string name)
    {
        var photo = fixture.Photos[name];
        // A seed of its own per photograph that stays the same in every run (string hashes do not).
        var random = new Random(1000 + Array.IndexOf(IndexFixture.Names, name));
        int found = 0;
        const int frames = 4;
        for (int f = 0; f < frames; f++)
        {
            using var surface = RealScenes.Surface(fixture.Surfaces[(f * 5 + name.Length) % fixture.Surfaces.Count], FrameSize, random);
            var view = RealScenes.PrintView(random, photo.Size(), FrameSize, 0.25, 0.5, 35, outOfView: 0);
            // A webcam in a fair room: a little blur, noise and JPEG, no glare or shadow.
            var effects = new SceneEffects(0.7, 3, 0.2, 80);
            using var frame = SceneRenderer.Render(surface, photo, view, effects, random);
            using var gray = new Mat();
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            var result = fixture.Index.Query(gray);
            if (result is null)
            {
                continue;
            }

            Assert.Equal(name, result.TargetId);
            var truth = view.TransformRectangle(photo.Width, photo.Height);
            var errors = Enumerable.Range(0, 4).Select(i => Vector2.Distance(truth[i], result.Corners[i])).ToArray();
            // Mostly well below a pixel; but a pale print with plain margins (the bird on the lamp) or a
            // dark one (the milky way) pins its far corners less well than its detail: 4-6 px on average
            // in one frame each, which these bounds allow and a broken alignment exceeds.
            Assert.True(errors.Average() < 6 && errors.Max() < 10, $"{name} frame {f}: corners {string.Join(", ", errors.Select(e => e.ToString("F1")))} px off");
            found++;
        }
        Assert.True(found >= frames / 2, $"{name} found in {found} of {frames} frames");
    }

    [Fact]
    public void UnknownRealPicturesOnRealSurfacesFindNothing()
    {
        var random = new Random(77);
        foreach (var stranger in RealPhotoSet.Photos(RealPhotoSet.Distractor).Take(6))
        {
            using var picture = RealPhotoSet.Load(stranger.Path);
            using var surface = RealScenes.Surface(fixture.Surfaces[random.Next(fixture.Surfaces.Count)], FrameSize, random);
            var view = RealScenes.PrintView(random, picture.Size(), FrameSize, 0.2, 0.6, 40);
            using var frame = SceneRenderer.Render(surface, picture, view, SceneEffects.Camera(random), random);
            using var gray = new Mat();
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            Assert.Null(fixture.Index.Query(gray));
        }
    }

    [Fact]
    public void RefinementTightensACloseFitAndRefusesAFitThatIsOff()
    {
        var photo = fixture.Photos["plasma-eveningglow"];
        var random = new Random(5);
        using var surface = RealScenes.Surface(fixture.Surfaces[0], FrameSize, random);
        var view = RealScenes.PrintView(random, photo.Size(), FrameSize, 0.3, 0.4, 30, outOfView: 0);
        using var frame = SceneRenderer.Render(surface, photo, view, new SceneEffects(0.8, 3, 0.2, 85), random);
        using var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        var model = fixture.Index.Find("plasma-eveningglow")!;
        var truth = view.After(model.ModelToImage);
        var corners = truth.TransformRectangle(model.ModelWidth, model.ModelHeight);
        double Error(Homography h) => Enumerable.Range(0, 4).Max(i => Vector2.Distance(corners[i], h.TransformRectangle(model.ModelWidth, model.ModelHeight)[i]));

        // Three pixels off to one side, as RANSAC on coarse pyramid features leaves it at worst.
        var close = new Homography([1, 0, 3, 0, 1, -2, 0, 0, 1]).After(truth);
        var refined = CornerRefiner.Refine(gray, model, close, new RefinementOptions(), out double correlation);
        Assert.NotNull(refined);
        Assert.True(Error(refined) < 1.0, $"refined corners {Error(refined):F2} px off (correlation {correlation:F2})");

        // A fit sitting well off the print (a lattice's neighbouring period, a look-alike) is refused.
        var off = new Homography([1, 0, 40, 0, 1, 25, 0, 0, 1]).After(truth);
        Assert.Null(CornerRefiner.Refine(gray, model, off, new RefinementOptions(), out _));
    }
}
