using OpenCvSharp;

namespace Zavod.AR.Camera;

/// <summary>
/// Pictures made from a seed for the simulated camera: a photograph-like print with plenty of
/// detail to recognise and track, and a plain desk for it to lie on. The same seed gives the same picture.
/// </summary>
public static class SyntheticPictures
{
    /// <summary>A BGR print of the given size; the caller disposes it.</summary>
    public static Mat Photograph(int seed, int width = 800, int height = 600)
    {
        var random = new Random(seed);
        var picture = new Mat(height, width, MatType.CV_8UC3);
        var top = RandomColor(random);
        var bottom = RandomColor(random);
        for (var y = 0; y < height; y++)
        {
            var t = (double)y / height;
            var color = new Scalar((top.Val0 * (1 - t)) + (bottom.Val0 * t), (top.Val1 * (1 - t)) + (bottom.Val1 * t), (top.Val2 * (1 - t)) + (bottom.Val2 * t));
            picture.Line(0, y, width - 1, y, color);
        }

        // Buildings, windows, pipes and lettering: corners and edges at many scales.
        for (var i = 0; i < 40; i++)
        {
            var w = random.Next(width / 20, width / 4);
            var h = random.Next(height / 10, height / 2);
            var x = random.Next(0, width - w);
            var y = random.Next(height / 4, height - (h / 3));
            picture.Rectangle(new Rect(x, y, w, h), RandomColor(random), -1);
            for (var k = 0; k < 6; k++)
            {
                var wx = x + random.Next(0, Math.Max(1, w - 8));
                var wy = y + random.Next(0, Math.Max(1, h - 8));
                picture.Rectangle(new Rect(wx, wy, random.Next(4, 14), random.Next(4, 14)), RandomColor(random), -1);
            }
        }

        for (var i = 0; i < 25; i++)
        {
            picture.Circle(random.Next(width), random.Next(height), random.Next(6, width / 12), RandomColor(random), random.Next(2) == 0 ? -1 : random.Next(2, 6));
        }

        for (var i = 0; i < 25; i++)
        {
            picture.Line(random.Next(width), random.Next(height), random.Next(width), random.Next(height), RandomColor(random), random.Next(1, 5));
        }

        for (var i = 0; i < 8; i++)
        {
            var text = $"ZAVOD {random.Next(1000, 9999)}";
            picture.PutText(text, new Point(random.Next(0, width * 2 / 3), random.Next(30, height)), HersheyFonts.HersheyDuplex, 0.6 + (random.NextDouble() * 1.4), RandomColor(random), 2);
        }

        using var grain = new Mat(height, width, MatType.CV_8UC3);
        Cv2.Randn(grain, new Scalar(0, 0, 0), new Scalar(12, 12, 12));
        Cv2.Add(picture, grain, picture);
        Cv2.GaussianBlur(picture, picture, new Size(3, 3), 0);
        picture.Rectangle(new Rect(0, 0, width, height), new Scalar(245, 245, 245), Math.Max(4, width / 80));
        return picture;
    }

    /// <summary>A BGR wooden desk with a few things on it; the caller disposes it.</summary>
    public static Mat Desk(int width, int height, int seed = 7)
    {
        var random = new Random(seed);
        var desk = new Mat(height, width, MatType.CV_8UC3);
        for (var y = 0; y < height; y++)
        {
            // Wood grain: slow waves of brown across the boards.
            var wave = Math.Sin(y * 0.05) * 10 + Math.Sin(y * 0.013) * 14;
            desk.Line(0, y, width - 1, y, new Scalar(60 + wave, 95 + wave, 140 + wave));
        }

        for (var b = height / 4; b < height; b += height / 4)
        {
            desk.Line(0, b, width - 1, b, new Scalar(40, 60, 90), 2);
        }

        desk.Rectangle(new Rect(random.Next(width / 2, width - 100), random.Next(10, height / 4), 90, 90), new Scalar(120, 230, 250), -1);
        desk.Line(30, height - 40, 200, height - 90, new Scalar(30, 30, 30), 6);
        desk.Circle(width - 80, height - 70, 40, new Scalar(200, 200, 200), 8);
        using var noise = new Mat(height, width, MatType.CV_8UC3);
        Cv2.Randn(noise, new Scalar(0, 0, 0), new Scalar(6, 6, 6));
        Cv2.Add(desk, noise, desk);
        return desk;
    }

    private static Scalar RandomColor(Random random) => new(random.Next(256), random.Next(256), random.Next(256));
}
