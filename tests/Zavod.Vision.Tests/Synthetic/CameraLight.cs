using System.Numerics;
using OpenCvSharp;

namespace Zavod.Vision.Tests.Synthetic;

/// <summary>Light in a real room: a shadow falling across the print, a lamp's glare on it, the exposure; and a moving camera's streak.</summary>
public static class CameraLight
{
    /// <summary>Applies the shadow, glare and exposure of <paramref name="effects"/> near <paramref name="centre"/> (the print's centre).</summary>
    public static void Apply(Mat frame, SceneEffects effects, Vector2 centre, Random random)
    {
        if (effects.ShadowDepth <= 0 && effects.GlareStrength <= 0 && Math.Abs(effects.Exposure - 1) < 1e-9)
        {
            return;
        }

        using var gain = new Mat(frame.Size(), MatType.CV_32FC1, Scalar.All(effects.Exposure));
        using var add = new Mat(frame.Size(), MatType.CV_32FC1, Scalar.All(0));
        if (effects.ShadowDepth > 0)
        {
            // A soft-edged blob from outside the frame reaching over part of the print.
            using var shadow = new Mat(frame.Size(), MatType.CV_32FC1, Scalar.All(0));
            double angle = random.NextDouble() * Math.PI * 2;
            var from = new Point(centre.X + Math.Cos(angle) * frame.Width, centre.Y + Math.Sin(angle) * frame.Height);
            var to = new Point(centre.X + (random.NextDouble() - 0.5) * frame.Width * 0.4, centre.Y + (random.NextDouble() - 0.5) * frame.Height * 0.4);
            Cv2.Line(shadow, from, to, Scalar.All(1), (int)(frame.Height * (0.15 + random.NextDouble() * 0.25)), LineTypes.AntiAlias);
            double soft = 5 + random.NextDouble() * 25;
            Cv2.GaussianBlur(shadow, shadow, new Size(0, 0), soft);
            using var scaled = new Mat();
            shadow.ConvertTo(scaled, MatType.CV_32FC1, -effects.ShadowDepth, 1);
            Cv2.Multiply(gain, scaled, gain);
        }
        if (effects.GlareStrength > 0)
        {
            // A lamp mirrored in the glossy print: a bright spot with a soft rim, somewhere on the print.
            using var glare = new Mat(frame.Size(), MatType.CV_32FC1, Scalar.All(0));
            var at = new Point(centre.X + (random.NextDouble() - 0.5) * frame.Width * 0.3, centre.Y + (random.NextDouble() - 0.5) * frame.Height * 0.3);
            var axes = new Size(frame.Width * (0.04 + random.NextDouble() * 0.08), frame.Height * (0.04 + random.NextDouble() * 0.1));
            Cv2.Ellipse(glare, at, axes, random.NextDouble() * 180, 0, 360, Scalar.All(effects.GlareStrength), -1, LineTypes.AntiAlias);
            Cv2.GaussianBlur(glare, glare, new Size(0, 0), 4 + random.NextDouble() * 10);
            glare.CopyTo(add);
        }
        using var f = new Mat();
        frame.ConvertTo(f, MatType.CV_32FC3);
        using var gain3 = new Mat();
        using var add3 = new Mat();
        Cv2.Merge([gain, gain, gain], gain3);
        Cv2.Merge([add, add, add], add3);
        Cv2.Multiply(f, gain3, f);
        Cv2.Add(f, add3, f);
        f.ConvertTo(frame, MatType.CV_8UC3);
    }

    /// <summary>A straight streak of <paramref name="length"/> pixels at <paramref name="degrees"/>, as a camera moving during the exposure draws.</summary>
    public static void MotionBlur(Mat frame, double length, double degrees)
    {
        int size = (int)Math.Ceiling(length) | 1;
        using var kernel = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
        double a = degrees * Math.PI / 180, c = size / 2.0;
        var p0 = new Point(c - Math.Cos(a) * length / 2, c - Math.Sin(a) * length / 2);
        var p1 = new Point(c + Math.Cos(a) * length / 2, c + Math.Sin(a) * length / 2);
        Cv2.Line(kernel, p0, p1, Scalar.All(1), 1, LineTypes.AntiAlias);
        double sum = Cv2.Sum(kernel).Val0;
        if (sum <= 0)
        {
            return;
        }

        kernel.ConvertTo(kernel, MatType.CV_32FC1, 1 / sum);
        Cv2.Filter2D(frame, frame, -1, kernel, borderType: BorderTypes.Reflect);
    }
}
