using System.Numerics;
using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>
/// Refines a found target's homography by a dense alignment of its stored picture on the frame
/// (enhanced correlation, ECC): features sit on a pyramid and RANSAC fits them within pixels, while the
/// whole picture's pixels pin the outline well below one. A fit the alignment cannot confirm (it
/// diverges, correlates poorly or moves the outline far) is not consistent and is refused.
/// </summary>
internal static class CornerRefiner
{
    /// <summary>
    /// The refined model-to-frame homography, or null when the fit is not consistent: the alignment
    /// did not converge, converged elsewhere or correlates poorly, or it leaves the corners loose and
    /// the print's edges do not show where they are. A fit nothing can confirm is not answered.
    /// </summary>
    public static Homography? Refine(Mat frameGray, TargetModel model, Homography modelToFrame, RefinementOptions options, out double correlation)
    {
        var alignment = Align(frameGray, model, modelToFrame, options);
        correlation = alignment?.Correlation ?? 0;
        bool agrees = alignment is not null && alignment.Agrees(options);
        if (agrees && alignment!.CornerUncertainty <= options.MaxCornerUncertainty)
        {
            return alignment.ModelToFrame;
        }

        // The picture did not pin the outline: its detail left the far corners loose, or the alignment
        // slid along what nothing held. The print's own edges, where they show, still can: searched
        // near the features' fit, and near the alignment's, which may have slid the loose side away.
        if (options.BorderSearchPixels <= 0)
        {
            return null;
        }

        return OnBorder(frameGray, model, modelToFrame, options) ?? (agrees ? OnBorder(frameGray, model, alignment!.ModelToFrame, options) : null);
    }

    /// <summary>
    /// The aligned model-to-frame homography when the dense alignment from a rough fit (not verified by
    /// feature matches) confirms the target on its own: it converges near the start, correlates well,
    /// pins every corner and the target looks like itself under it; otherwise null. A start known to be
    /// rougher than a homography fit (an affine one) may move <paramref name="moveAllowance"/> times as far.
    /// </summary>
    public static Homography? Confirm(Mat frameGray, TargetModel model, Homography roughModelToFrame, RefinementOptions options, double minAppearance,
        double moveAllowance = 1)
    {
        // Most frames that get here show no known print: a start under which the frame does not even
        // roughly look like the target is not worth an alignment.
        if (!IsViewable(roughModelToFrame.TransformRectangle(model.ModelWidth, model.ModelHeight), frameGray, 16)
            || GeometricVerifier.Appearance(frameGray, model, roughModelToFrame) < options.DenseStartAppearance)
        {
            return null;
        }

        Interlocked.Increment(ref confirmAlignments);
        var alignment = Align(frameGray, model, roughModelToFrame, options, options.DenseMinCoarseCorrelation);
        if (alignment is null || !(alignment with { AllowedMove = alignment.AllowedMove * moveAllowance }).Agrees(options)
            || alignment.Correlation < options.DenseMinCorrelation || alignment.CornerUncertainty > options.MaxCornerUncertainty)
        {
            return null;
        }

        return GeometricVerifier.Appearance(frameGray, model, alignment.ModelToFrame) >= minAppearance ? alignment.ModelToFrame : null;
    }

    private static long confirmAlignments;

    /// <summary>For benchmarks: how many alignments from rough fits have been run in this process.</summary>
    internal static long ConfirmAlignments => Interlocked.Read(ref confirmAlignments);

    /// <summary>
    /// Whether an outline is one a camera could see the print in: a flat rectangle's view, not many
    /// frames wide. A rough fit bent out of shape has nothing to align or compare.
    /// </summary>
    private static bool IsViewable(Vector2[] outline, Mat frameGray, double minSide)
    {
        double reach = Math.Max(Vector2.Distance(outline[0], outline[2]), Vector2.Distance(outline[1], outline[3]));
        return GeometricVerifier.IsPlausibleOutline(outline, minSide)
            && reach <= 4 * Math.Sqrt((double)frameGray.Cols * frameGray.Cols + (double)frameGray.Rows * frameGray.Rows);
    }

    /// <summary>
    /// How strongly the stored picture repeats itself: the best match of its middle half elsewhere in
    /// it, at a separate peak (a valley lies between it and the unshifted place). A lattice, blinds or
    /// tiles match one period over nearly as well, so an alignment from a rough start may settle a
    /// period away; a horizon or an edge only matches along itself, which is no separate peak.
    /// </summary>
    internal static double Repetition(TargetModel model, double sigma)
    {
        int tw = model.ThumbnailWidth, th = model.ThumbnailHeight;
        using var stored = Mat.FromPixelData(th, tw, MatType.CV_8UC1, model.Thumbnail);
        using var normalised = LocalContrast(stored, sigma);
        var middle = new Rect(tw / 4, th / 4, tw / 2, th / 2);
        using var patch = new Mat(normalised, middle);
        using var map = new Mat();
        Cv2.MatchTemplate(normalised, patch, map, TemplateMatchModes.CCoeffNormed);
        int rows = map.Rows, cols = map.Cols;
        map.GetArray(out float[] scores);
        float At(int x, int y) => scores[y * cols + x];
        double best = 0;
        for (int y = 1; y < rows - 1; y++)
        {
            for (int x = 1; x < cols - 1; x++)
            {
                float v = At(x, y);
                if (v <= best || Math.Abs(x - middle.X) + Math.Abs(y - middle.Y) < 3)
                {
                    continue;
                }

                bool peak = true;
                for (int dy = -1; dy <= 1 && peak; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if ((dx != 0 || dy != 0) && At(x + dx, y + dy) > v)
                        {
                            peak = false;
                            break;
                        }
                    }
                }

                if (!peak)
                {
                    continue;
                }

                // The lowest score on the way back to the unshifted place: a separate peak has a valley before it.
                int n = Math.Max(Math.Abs(x - middle.X), Math.Abs(y - middle.Y));
                float valley = v;
                for (int k = 1; k < n; k++)
                {
                    valley = Math.Min(valley, At(middle.X + (x - middle.X) * k / n, middle.Y + (y - middle.Y) * k / n));
                }

                if (valley < v - 0.2)
                {
                    best = v;
                }
            }
        }

        return best;
    }

    /// <summary>
    /// The outline pinned by the print's own edges near <paramref name="modelToFrame"/>, when all four
    /// are seen and the target still looks like itself under it; otherwise null.
    /// </summary>
    private static Homography? OnBorder(Mat frameGray, TargetModel model, Homography modelToFrame, RefinementOptions options)
    {
        var corners = modelToFrame.TransformRectangle(model.ModelWidth, model.ModelHeight);
        if (PrintBorder.Fit(frameGray, corners, options.BorderSearchPixels, options.BorderMinStep) is not { } border
            || !GeometricVerifier.IsPlausibleOutline(border, 4))
        {
            return null;
        }

        var rectangle = new[] { new Point2f(0, 0), new Point2f(model.ModelWidth, 0), new Point2f(model.ModelWidth, model.ModelHeight), new Point2f(0, model.ModelHeight) };
        using var fit = Cv2.GetPerspectiveTransform(rectangle, border.Select(p => new Point2f(p.X, p.Y)).ToArray());
        var onBorder = Homography.FromMat(fit);
        return GeometricVerifier.Appearance(frameGray, model, onBorder) >= options.BorderMinAppearance ? onBorder : null;
    }

    /// <summary>The dense alignment of the target on the frame from <paramref name="modelToFrame"/>, or null when it does not converge.</summary>
    internal static CornerAlignment? Align(Mat frameGray, TargetModel model, Homography modelToFrame, RefinementOptions options, double minCoarseCorrelation = double.NegativeInfinity)
    {
        double correlation;
        int tw = model.ThumbnailWidth, th = model.ThumbnailHeight;
        var thumbToModel = Homography.PixelScale((double)model.ModelWidth / tw, (double)model.ModelHeight / th);
        var thumbToFrame = modelToFrame.After(thumbToModel);
        var outline = thumbToFrame.TransformRectangle(tw, th);
        double reach = Math.Max(Vector2.Distance(outline[0], outline[2]), Vector2.Distance(outline[1], outline[3]));
        // The frame is shrunk until the print is a little larger than the stored picture, so that the
        // alignment compares like with like instead of a sharp thumbnail with an aliased frame.
        if (!IsViewable(outline, frameGray, 1))
        {
            return null;
        }

        double shrink = Math.Min(1, options.PrintToTemplate * Math.Sqrt(tw * tw + th * th) / Math.Max(1, reach));
        using var small = new Mat();
        var source = frameGray;
        if (shrink < 0.9)
        {
            Cv2.Resize(frameGray, small, new Size(), shrink, shrink, InterpolationFlags.Area);
            source = small;
        }
        else
        {
            shrink = 1;
        }
        var shrunk = Homography.PixelScale(shrink, shrink).After(thumbToFrame);
        double frameSigma = options.NormalisationSigma * Math.Max(1, reach * shrink / Math.Sqrt(tw * tw + th * th));
        // Only the part of the frame around the print is worked on.
        var around = shrunk.TransformRectangle(tw, th);
        int pad = (int)Math.Ceiling(3 * frameSigma) + 2;
        int x0 = Math.Max(0, (int)Math.Floor(around.Min(p => p.X)) - pad), y0 = Math.Max(0, (int)Math.Floor(around.Min(p => p.Y)) - pad);
        int x1 = Math.Min(source.Cols, (int)Math.Ceiling(around.Max(p => p.X)) + pad), y1 = Math.Min(source.Rows, (int)Math.Ceiling(around.Max(p => p.Y)) + pad);
        if (x1 - x0 < 8 || y1 - y0 < 8)
        {
            return null;
        }

        using var crop = new Mat(source, new Rect(x0, y0, x1 - x0, y1 - y0));
        source = crop;
        var start = new Homography([1, 0, -x0, 0, 1, -y0, 0, 0, 1]).After(shrunk);
        using var stored = Mat.FromPixelData(th, tw, MatType.CV_8UC1, model.Thumbnail);
        // Both compared after local contrast normalisation: the alignment assumes one brightness and
        // contrast change over the whole print, and a shadow, a lamp's glare or light falling off
        // across it would otherwise pull the outline towards themselves.
        using var template = LocalContrast(stored, options.NormalisationSigma);
        using var frameNormalised = LocalContrast(source, frameSigma);
        using var warp = new Mat(3, 3, MatType.CV_32FC1);
        double scale = start[2, 2];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                warp.Set(i, j, (float)(start[i, j] / scale));
            }
        }
        // Only the print's inside is compared: near its edge the frame's normalisation mixes in the
        // surface around it, which the stored picture has not got, and would pull the outline sideways.
        using var inFrame = new Mat(source.Size(), MatType.CV_8UC1, Scalar.All(0));
        var startOutline = start.TransformRectangle(tw, th).Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray();
        Cv2.FillConvexPoly(inFrame, startOutline, Scalar.All(255));
        int margin = (int)Math.Ceiling(frameSigma * options.EdgeMargin);
        if (margin > 0)
        {
            Cv2.Erode(inFrame, inFrame, Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(2 * margin + 1, 2 * margin + 1)));
        }

        try
        {
            // Coarse to fine: smoothed first, which reaches further from RANSAC's start, then sharp,
            // which pins the outline without the smoothing's bias.
            if (options.CoarseSmoothing > 1)
            {
                double coarse = Cv2.FindTransformECC(template, frameNormalised, warp, MotionTypes.Homography,
                    new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, options.Iterations, 1e-3), inFrame, options.CoarseSmoothing);
                // Where the caller needs a good correlation in the end, a poor coarse one is not worth the sharp pass.
                if (!(coarse >= minCoarseCorrelation))
                {
                    return null;
                }
            }

            correlation = Cv2.FindTransformECC(template, frameNormalised, warp, MotionTypes.Homography,
                new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, options.Iterations, 1e-4), inFrame, options.Smoothing);
        }
        catch (OpenCVException)
        {
            // The alignment did not converge (the print's pixels left the frame, or nothing correlates).
            return null;
        }
        if (double.IsNaN(correlation))
        {
            return null;
        }

        var values = new double[9];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                values[i * 3 + j] = warp.At<float>(i, j);
            }
        }

        var refinedThumbToFrame = Homography.PixelScale(1 / shrink, 1 / shrink).After(new Homography([1, 0, x0, 0, 1, y0, 0, 0, 1])).After(new Homography(values));
        var refined = refinedThumbToFrame.TransformRectangle(tw, th);
        double moved = Enumerable.Range(0, 4).Max(i => Vector2.Distance(outline[i], refined[i]));
        double uncertainty = CornerUncertainty(template, frameNormalised, new Homography(values), inFrame) / shrink;
        // RANSAC's outline is off by a few pixels at worst; an alignment that moved it much further has
        // slid onto something else (a neighbouring period of a lattice, a look-alike part).
        return new CornerAlignment(refinedThumbToFrame.After(thumbToModel.Inverse()), correlation, moved,
            Math.Max(options.MaxShiftPixels, options.MaxShiftShare * reach), uncertainty, GeometricVerifier.IsPlausibleOutline(refined, 4));
    }

    /// <summary>
    /// How far, in pixels of the aligned frame, the worst corner of the outline may be off given the
    /// pixels that pinned it: the alignment's least-squares covariance carried to the corners. A print
    /// whose detail sits in one part (a bird on a pale sky, a lit window in a dark night) leaves its far
    /// corners loose however well that part correlates, and a dim, noisy print pins them less than a
    /// bright one.
    /// </summary>
    private static double CornerUncertainty(Mat template, Mat frameNormalised, Homography warp, Mat inFrame)
    {
        int tw = template.Cols, th = template.Rows;
        using var h = warp.ToMat(MatType.CV_64F);
        using var back = new Mat();
        using var valid = new Mat();
        Cv2.WarpPerspective(frameNormalised, back, h, new Size(tw, th), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        Cv2.WarpPerspective(inFrame, valid, h, new Size(tw, th), InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        using var gx = new Mat();
        using var gy = new Mat();
        Cv2.Sobel(template, gx, MatType.CV_32F, 1, 0, 3, 0.125);
        Cv2.Sobel(template, gy, MatType.CV_32F, 0, 1, 3, 0.125);
        template.GetArray(out float[] t);
        back.GetArray(out float[] f);
        valid.GetArray(out byte[] v);
        gx.GetArray(out float[] dx);
        gy.GetArray(out float[] dy);

        // The frame's gain and offset against the template, and what is left over: the noise.
        double n = 0, st = 0, sf = 0, stt = 0, stf = 0, sff = 0;
        for (int i = 0; i < t.Length; i++)
        {
            if (v[i] == 0)
            {
                continue;
            }

            n++;
            st += t[i]; sf += f[i]; stt += t[i] * t[i]; stf += t[i] * f[i]; sff += f[i] * f[i];
        }
        double vt = stt - st * st / Math.Max(1, n), cov = stf - st * sf / Math.Max(1, n), vf = sff - sf * sf / Math.Max(1, n);
        if (n < 64 || vt <= 0 || cov <= 0)
        {
            return double.PositiveInfinity;
        }

        double gain = cov / vt;
        double noise = Math.Max(1e-6, (vf - cov * cov / vt) / n) / (gain * gain);

        // Each corner of the outline moved by a small step, one coordinate at a time: where that puts
        // what each template pixel shows, as a map from the template onto itself.
        var corners = warp.TransformRectangle(tw, th);
        var rectangle = new[] { new Point2f(0, 0), new Point2f(tw, 0), new Point2f(tw, th), new Point2f(0, th) };
        const float step = 0.5f;
        var maps = new double[8][];
        for (int j = 0; j < 8; j++)
        {
            var movedCorners = corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
            if (j % 2 == 0)
            {
                movedCorners[j / 2].X += step;
            }
            else
            {
                movedCorners[j / 2].Y += step;
            }

            using var moved = Cv2.GetPerspectiveTransform(rectangle, movedCorners);
            maps[j] = Homography.FromMat(moved).Inverse().After(warp).ToArray();
        }

        var information = new double[64];
        Span<double> jacobian = stackalloc double[8];
        for (int y = 0; y < th; y++)
        {
            for (int x = 0; x < tw; x++)
            {
                int i = y * tw + x;
                if (v[i] == 0 || (dx[i] == 0 && dy[i] == 0))
                {
                    continue;
                }

                for (int j = 0; j < 8; j++)
                {
                    var m = maps[j];
                    double w = m[6] * x + m[7] * y + m[8];
                    double ex = (m[0] * x + m[1] * y + m[2]) / w - x, ey = (m[3] * x + m[4] * y + m[5]) / w - y;
                    jacobian[j] = (dx[i] * ex + dy[i] * ey) / step;
                }

                for (int a = 0; a < 8; a++)
                {
                    for (int b = 0; b <= a; b++)
                    {
                        information[a * 8 + b] += jacobian[a] * jacobian[b];
                    }
                }
            }
        }

        double trace = 0;
        for (int a = 0; a < 8; a++)
        {
            trace += information[a * 9];
        }

        if (trace <= 0)
        {
            return double.PositiveInfinity;
        }

        using var fisher = new Mat(8, 8, MatType.CV_64FC1);
        for (int a = 0; a < 8; a++)
        {
            for (int b = 0; b <= a; b++)
            {
                // A whisker on the diagonal keeps a direction nothing pins invertible, with a huge variance.
                double value = information[a * 8 + b] / noise + (a == b ? 1e-9 * trace / noise : 0);
                fisher.Set(a, b, value);
                fisher.Set(b, a, value);
            }
        }

        using var covariance = new Mat();
        if (Cv2.Invert(fisher, covariance, DecompTypes.Cholesky) == 0)
        {
            return double.PositiveInfinity;
        }

        double worst = 0;
        for (int k = 0; k < 4; k++)
        {
            worst = Math.Max(worst, covariance.At<double>(2 * k, 2 * k) + covariance.At<double>(2 * k + 1, 2 * k + 1));
        }

        return Math.Sqrt(Math.Max(0, worst));
    }

    /// <summary>(I - local mean) / local deviation, as 32-bit floats; the caller disposes it.</summary>
    private static Mat LocalContrast(Mat gray, double sigma)
    {
        var f = new Mat();
        gray.ConvertTo(f, MatType.CV_32FC1);
        using var mean = new Mat();
        Cv2.GaussianBlur(f, mean, new Size(0, 0), sigma);
        Cv2.Subtract(f, mean, f);
        using var square = new Mat();
        Cv2.Multiply(f, f, square);
        using var variance = new Mat();
        Cv2.GaussianBlur(square, variance, new Size(0, 0), sigma);
        using var deviation = new Mat();
        Cv2.Add(variance, Scalar.All(4.0), variance);
        Cv2.Sqrt(variance, deviation);
        Cv2.Divide(f, deviation, f);
        return f;
    }
}
