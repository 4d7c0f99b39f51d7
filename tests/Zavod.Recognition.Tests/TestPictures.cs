using OpenCvSharp;
using Zavod.Vision.Tests.Synthetic;

namespace Zavod.Recognition.Tests;

/// <summary>Generated photographs and camera frames as the bytes a client would send.</summary>
internal static class TestPictures
{
    public static byte[] PhotoJpeg(int seed)
    {
        using var photo = SyntheticPhotos.Create(seed);
        return Jpeg(photo, 95);
    }

    /// <summary>A 640 x 480 camera frame showing photograph <paramref name="seed"/> (or none) on a cluttered desk.</summary>
    public static byte[] FrameJpeg(int? seed, int sceneSeed)
    {
        var random = new Random(sceneSeed);
        using var background = SyntheticPhotos.CreateBackground(sceneSeed, 640, 480);
        using var photo = seed is null ? null : SyntheticPhotos.Create(seed.Value);
        var pose = photo is null ? null : ScenePoses.RandomView(random, photo.Size(), new Size(640, 480), 30);
        using var frame = SceneRenderer.Render(background, photo, pose, SceneEffects.Random(random), random);
        return Jpeg(frame, 85);
    }

    public static byte[] Jpeg(Mat image, int quality)
    {
        Cv2.ImEncode(".jpg", image, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
        return bytes;
    }
}
