using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>
/// How often a target is found in camera views of itself: printed small, steeply tilted, blurred by
/// focus and motion, and in a dim room, each drawn a few times over a noisy surface and recognised as a
/// query would (features, verification, corner refinement). What a rating from feature counts alone
/// misses (a pale map whose thin lines vanish in a blur, a lattice that matches itself everywhere)
/// shows here as views in which the target is not found.
/// </summary>
internal static class TargetTrial
{
    private static readonly Size Frame = new(640, 480);

    /// <summary>A way of seeing the print, with what the rating's warning says about it.</summary>
    internal sealed record Condition(string Name, string Description, double LongSideShare, double Tilt, double Blur, double Motion, double Exposure, double Noise);

    internal static readonly Condition[] Conditions =
    [
        new("small", "printed small, a tenth of the frame", 0.36, 25, 0.6, 0, 1, 3),
        new("tilted", "tilted by 55 degrees", 0.75, 55, 0.6, 0, 1, 3),
        new("blurred", "out of focus and moving", 0.6, 20, 1.6, 7, 1, 3),
        new("dimmed", "in a dim room", 0.6, 20, 0.8, 0, 0.35, 5),
    ];

    internal const int ViewsPerCondition = 3;

    /// <summary>For each condition, in how many of its views the target was found with its outline within a few pixels.</summary>
    public static int[] Run(Mat gray, RecognitionOptions options)
    {
        var model = TargetModel.Create("trial", gray, options.Model);
        double scale = (double)options.Model.ModelLongSide / Math.Max(gray.Cols, gray.Rows);
        using var picture = new Mat();
        Cv2.Resize(gray, picture, new Size(model.ModelWidth, model.ModelHeight), 0, 0, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        var found = new int[Conditions.Length];
        var random = new Random(20261224);
        for (int c = 0; c < Conditions.Length; c++)
        {
            for (int v = 0; v < ViewsPerCondition; v++)
            {
                var condition = Conditions[c];
                double direction = random.NextDouble() * Math.PI * 2;
                double roll = random.NextDouble() * 360;
                var view = ViewSynthesis.Tilted(picture.Cols, picture.Rows, condition.Tilt * Math.Cos(direction), condition.Tilt * Math.Sin(direction), roll,
                    condition.LongSideShare * Frame.Height, out var size);
                double dx = (Frame.Width - size.Width) * random.NextDouble(), dy = (Frame.Height - size.Height) * random.NextDouble();
                var modelToFrame = new Homography([1, 0, dx, 0, 1, dy, 0, 0, 1]).After(view);
                using var frame = Render(picture, modelToFrame, condition, random);
                if (Finds(frame, model, modelToFrame, options))
                {
                    found[c]++;
                }
            }
        }

        return found;
    }

    private static bool Finds(Mat frame, TargetModel model, Homography truth, RecognitionOptions options)
    {
        var features = RecognitionIndex.ExtractFrameFeatures(frame, options);
        var match = GeometricVerifier.Verify(features, model, options.VerificationFor(frame), frame, thorough: true);
        if (match is null)
        {
            return false;
        }

        var modelToFrame = match.Homography.After(model.ModelToImage);
        if (options.Refinement.Enabled)
        {
            var refined = CornerRefiner.Refine(frame, model, modelToFrame, options.Refinement, out _);
            if (refined is null)
            {
                return false;
            }

            modelToFrame = refined;
        }
        // Found means found where it is: an outline off by more than a few pixels is a miss for the tracker.
        var a = truth.TransformRectangle(model.ModelWidth, model.ModelHeight);
        var b = modelToFrame.TransformRectangle(model.ModelWidth, model.ModelHeight);
        return Enumerable.Range(0, 4).All(i => System.Numerics.Vector2.Distance(a[i], b[i]) <= 4);
    }

    private static Mat Render(Mat picture, Homography modelToFrame, Condition condition, Random random)
    {
        // A plain, slightly textured surface: the trial asks about the picture, not about clutter.
        var frame = new Mat(Frame, MatType.CV_8UC1, Scalar.All(110));
        using (var grain = new Mat(Frame, MatType.CV_8UC1))
        {
            Cv2.Randu(grain, Scalar.All(0), Scalar.All(40));
            Cv2.GaussianBlur(grain, grain, new Size(0, 0), 2);
            Cv2.Add(frame, grain, frame);
        }
        using var h = modelToFrame.ToMat(MatType.CV_64F);
        using var warped = new Mat();
        using var mask = new Mat();
        using var ones = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpPerspective(picture, warped, h, Frame, InterpolationFlags.Linear);
        Cv2.WarpPerspective(ones, mask, h, Frame, InterpolationFlags.Nearest);
        warped.CopyTo(frame, mask);
        if (condition.Blur > 0.2)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), condition.Blur);
        }

        if (condition.Motion >= 1)
        {
            int k = (int)Math.Ceiling(condition.Motion) | 1;
            using var kernel = new Mat(k, k, MatType.CV_32FC1, Scalar.All(0));
            double angle = random.NextDouble() * Math.PI;
            Cv2.Line(kernel, new Point(k / 2.0 - Math.Cos(angle) * k / 2.0, k / 2.0 - Math.Sin(angle) * k / 2.0),
                new Point(k / 2.0 + Math.Cos(angle) * k / 2.0, k / 2.0 + Math.Sin(angle) * k / 2.0), Scalar.All(1), 1, LineTypes.AntiAlias);
            kernel.ConvertTo(kernel, MatType.CV_32FC1, 1 / Math.Max(1e-6, Cv2.Sum(kernel).Val0));
            Cv2.Filter2D(frame, frame, -1, kernel, borderType: BorderTypes.Reflect);
        }
        using var noise = new Mat(Frame, MatType.CV_32FC1);
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(condition.Noise));
        using var f = new Mat();
        frame.ConvertTo(f, MatType.CV_32FC1, condition.Exposure);
        Cv2.Add(f, noise, f);
        f.ConvertTo(frame, MatType.CV_8UC1);
        return frame;
    }
}
