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
    /// did not converge, converged elsewhere or correlates poorly. A fit nothing can confirm is not answered.
    /// </summary>
    public static Homography? Refine(Mat frameGray, TargetModel model, Homography modelToFrame, RefinementOptions options, out double correlation)
    {
        correlation = 0;
        int tw = model.ThumbnailWidth, th = model.ThumbnailHeight;
        var thumbToModel = Homography.PixelScale((double)model.ModelWidth / tw, (double)model.ModelHeight / th);
        var thumbToFrame = modelToFrame.After(thumbToModel);
        var outline = thumbToFrame.TransformRectangle(tw, th);
        double reach = Math.Max(Vector2.Distance(outline[0], outline[2]), Vector2.Distance(outline[1], outline[3]));
        // The frame is shrunk until the print is a little larger than the stored picture, so that the
        // alignment compares like with like instead of a sharp thumbnail with an aliased frame.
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
                Cv2.FindTransformECC(template, frameNormalised, warp, MotionTypes.Homography,
                    new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, options.Iterations, 1e-3), inFrame, options.CoarseSmoothing);
            }

            correlation = Cv2.FindTransformECC(template, frameNormalised, warp, MotionTypes.Homography,
                new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, options.Iterations, 1e-4), inFrame, options.Smoothing);
        }
        catch (OpenCVException)
        {
            // The alignment did not converge (the print's pixels left the frame, or nothing correlates).
            return null;
        }
        if (double.IsNaN(correlation) || correlation < options.MinCorrelation)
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
        // RANSAC's outline is off by a few pixels at worst; an alignment that moved it much further has
        // slid onto something else (a neighbouring period of a lattice, a look-alike part).
        if (moved > Math.Max(options.MaxShiftPixels, options.MaxShiftShare * reach))
        {
            return null;
        }

        if (!GeometricVerifier.IsPlausibleOutline(refined, 4))
        {
            return null;
        }

        return refinedThumbToFrame.After(thumbToModel.Inverse());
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
