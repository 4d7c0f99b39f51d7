using OpenCvSharp;
using Zavod.Vision.Tests.Synthetic;

namespace Zavod.Vision.Bench;

/// <summary>The benchmarks' generated photographs and camera frames, from seeds none of the tests use.</summary>
internal static class BenchFrames
{
    public const int SeedBase = 1_000_000;

    /// <summary>Photograph <paramref name="index"/> of the benchmark's targets.</summary>
    public static Mat Target(int index) => SyntheticPhotos.Create(SeedBase + index);

    /// <summary>A photograph that is in no index, for frames that must find nothing.</summary>
    public static Mat Stranger(int frame) => SyntheticPhotos.Create(SeedBase + 500_000 + frame);

    /// <summary>
    /// Frame <paramref name="frame"/> with a known photograph, or without one: a generated desk with
    /// <paramref name="photo"/> (if any) in a random view, and where that view put the photograph.
    /// </summary>
    public static (Mat Frame, Homography? View) Render(int frame, bool known, Mat? photo, Random random, Size frameSize, double maxTilt)
    {
        using var background = SyntheticPhotos.CreateBackground(SeedBase + (known ? 50_000 : 90_000) + frame, frameSize.Width, frameSize.Height);
        var view = photo is null ? null : ScenePoses.RandomView(random, photo.Size(), frameSize, maxTilt);
        return (SceneRenderer.Render(background, photo, view, SceneEffects.Random(random), random), view);
    }

    /// <summary>
    /// Queries <paramref name="frame"/> as the service receives it, JPEG-compressed: decoding is part
    /// of the query's cost, whose milliseconds are added to <paramref name="times"/>.
    /// </summary>
    public static RecognitionResult? QueryAsJpeg(RecognitionIndex index, Mat frame, List<double> times)
    {
        Cv2.ImEncode(".jpg", frame, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using var gray = Cv2.ImDecode(jpeg, ImreadModes.Grayscale);
        var result = index.Query(gray);
        times.Add(sw.Elapsed.TotalMilliseconds);
        return result;
    }
}
