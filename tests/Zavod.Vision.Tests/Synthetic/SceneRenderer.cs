/*
 * Composes a test frame and then spoils it in the order light, blur, shading, noise and JPEG.
 * Render works on a clone of the background, pastes the warped photograph, lets CameraLight add
 * shadow, glare and exposure, and hands the frame to Degrade, which changes it in place. The steps
 * share the caller's Random, and a step that is switched off may draw nothing from it, so changing
 * the effects also changes later random values.
 */
using OpenCvSharp;

namespace Zavod.Vision.Tests.Synthetic;

/// <summary>Renders a photograph lying in a scene: warped by a homography over a background, then degraded.</summary>
public static class SceneRenderer
{
    /// <summary>A BGR frame; the caller disposes it. <paramref name="photo"/> may be null for a frame without one.</summary>
    public static Mat Render(Mat background, Mat? photo, Homography? photoToFrame, SceneEffects effects, Random random)
    {
        var frame = background.Clone();
        if (photo is not null && photoToFrame is not null)
        {
            using var h = ToMat(photoToFrame);
            using var warped = new Mat();
            using var mask = new Mat();
            using var ones = new Mat(photo.Size(), MatType.CV_8UC1, Scalar.All(255));
            // The homography maps photograph to frame, and WarpPerspective inverts it itself.
            // Outside the photograph the result is black, which is why a mask is needed to keep
            // the background.
            Cv2.WarpPerspective(photo, warped, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
            Cv2.WarpPerspective(ones, mask, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
            // Any non-zero mask pixel is copied whole, not blended. On the outline, interpolation
            // has already mixed the photograph with black, so a half-covered pixel lands at about
            // half its brightness.
            warped.CopyTo(frame, mask);
        }
        // The middle is sent through the homography, so under perspective the light lands on the
        // print's true centre and not on the average of its corners.
        var centre = photo is not null && photoToFrame is not null
            ? photoToFrame.Transform(new System.Numerics.Vector2(photo.Width / 2f, photo.Height / 2f))
            : new System.Numerics.Vector2(frame.Width / 2f, frame.Height / 2f);
        CameraLight.Apply(frame, effects, centre, random);
        Degrade(frame, effects, random);
        return frame;
    }

    public static void Degrade(Mat frame, SceneEffects effects, Random random)
    {
        if (effects.BlurSigma > 0.2)
        {
            // A zero kernel size makes OpenCV derive it from sigma.
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), effects.BlurSigma);
        }

        if (effects.MotionBlurLength >= 1)
        {
            CameraLight.MotionBlur(frame, effects.MotionBlurLength, effects.MotionBlurDegrees);
        }

        if (effects.LightGradient > 0)
        {
            // Light falling off from one side: a multiplicative ramp in a random direction.
            double angle = random.NextDouble() * Math.PI * 2, ca = Math.Cos(angle), sa = Math.Sin(angle);
            // The four corner gains average 1. With LightGradient 0.5, k is 0.4, and at angle 0
            // the left side gets 0.6 and the right 1.4.
            double k = effects.LightGradient * 0.8;
            using var small = new Mat(2, 2, MatType.CV_32FC1);
            small.Set(0, 0, (float)(1 + k * (-ca - sa)));
            small.Set(0, 1, (float)(1 + k * (ca - sa)));
            small.Set(1, 0, (float)(1 + k * (-ca + sa)));
            small.Set(1, 1, (float)(1 + k * (ca + sa)));
            using var ramp = new Mat();
            Cv2.Resize(small, ramp, frame.Size(), 0, 0, InterpolationFlags.Linear);
            using var ramp3 = new Mat();
            Cv2.Merge([ramp, ramp, ramp], ramp3);
            using var f = new Mat();
            frame.ConvertTo(f, MatType.CV_32FC3);
            Cv2.Multiply(f, ramp3, f);
            f.ConvertTo(frame, MatType.CV_8UC3);
        }
        if (effects.NoiseSigma > 0)
        {
            using var noise = GaussianNoise(frame.Rows, frame.Cols, effects.NoiseSigma, random);
            using var wide = new Mat();
            // Noise has negative values, so the sum needs signed 16-bit pixels. Converting back
            // saturates: 250 plus 10 becomes 255 instead of wrapping round.
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
        // Compression comes last so that it also acts on the noise; quality 0 skips it.
        if (effects.JpegQuality > 0)
        {
            Cv2.ImEncode(".jpg", frame, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, effects.JpegQuality));
            using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Color);
            decoded.CopyTo(frame);
        }
    }

    private static Mat GaussianNoise(int rows, int cols, double sigma, Random random)
    {
        var values = new short[rows * cols * 3];
        for (int i = 0; i < values.Length; i += 2)
        {
            // Box-Muller: two normal samples per pair of uniforms.
            double u1 = 1.0 - random.NextDouble(), u2 = random.NextDouble();
            // NextDouble can return 0 but not 1, so u1 lies above 0 and the logarithm stays
            // finite.
            double r = Math.Sqrt(-2 * Math.Log(u1)) * sigma;
            values[i] = (short)Math.Round(r * Math.Cos(2 * Math.PI * u2));
            // The length is odd when rows and columns both are; the last sine sample then has no
            // place.
            if (i + 1 < values.Length)
            {
                values[i + 1] = (short)Math.Round(r * Math.Sin(2 * Math.PI * u2));
            }
        }
        using var view = Mat.FromPixelData(rows, cols, MatType.CV_16SC3, values);
        // The view lies over the managed array and is disposed here, so the clone gives the caller
        // pixels of its own.
        return view.Clone();
    }

    internal static Mat ToMat(Homography h)
    {
        var mat = new Mat(3, 3, MatType.CV_64F);
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                mat.Set(i, j, h[i, j]);
            }
        }

        return mat;
    }
}
