using System.Numerics;
using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>
/// Confirms a candidate target in a frame: descriptor matches, a RANSAC homography, enough inliers and
/// an outline that a flat picture seen by a camera can have.
/// </summary>
public static class GeometricVerifier
{
    /// <summary>
    /// Checks <paramref name="model"/> against the frame's features; with <paramref name="frameGray"/>
    /// given, the frame's pixels under the found outline must also look like the target.
    /// </summary>
    public static VerifiedMatch? Verify(ImageFeatures frame, TargetModel model, VerificationOptions options, Mat? frameGray = null)
    {
        if (frame.Count < options.MinInliers || model.Features.Count < options.MinInliers)
            return null;
        var matches = HammingMatcher.MatchWithRatio(frame, model.Features, options.RatioTest, options.MaxHammingDistance, sameRadius: 6);
        if (matches.Count < options.MinInliers)
            return null;
        // Nearest first: PROSAC draws its samples from the best matches before the rest.
        matches.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        var src = new Point2d[matches.Count];
        var dst = new Point2d[matches.Count];
        for (int i = 0; i < matches.Count; i++)
        {
            var (q, t, _) = matches[i];
            src[i] = new Point2d(model.Features.X[t], model.Features.Y[t]);
            dst[i] = new Point2d(frame.X[q], frame.Y[q]);
        }
        // PROSAC is fast but, led by the nearest matches, now and then settles on a fit that holds part
        // of the picture and bends the rest; when such a fit has enough inliers, MAGSAC gets a second try.
        var found = Fit(src, dst, HomographyMethods.USAC_PROSAC, model, options, frameGray, out int inliers);
        if (found is null && inliers >= options.MinInliers)
            found = Fit(src, dst, HomographyMethods.USAC_MAGSAC, model, options, frameGray, out _);
        return found is null ? null : new VerifiedMatch(model.Id, found.Value.ImageToFrame, found.Value.Inliers, matches.Count);
    }

    private static (Homography ImageToFrame, int Inliers)? Fit(Point2d[] src, Point2d[] dst, HomographyMethods method, TargetModel model,
        VerificationOptions options, Mat? frameGray, out int inliers)
    {
        inliers = 0;
        using var mask = new Mat();
        using var h = Cv2.FindHomography(src, dst, method, options.ReprojectionThreshold, mask, 2000, 0.995);
        if (h.Empty())
            return null;
        inliers = Cv2.CountNonZero(mask);
        if (inliers < options.MinInliers)
            return null;
        if (CoveredCells(src, mask, model.ModelWidth, model.ModelHeight) < options.MinCoveredCells)
            return null;
        var modelToFrame = Homography.FromMat(h);
        if (!IsPlausibleOutline(modelToFrame.TransformRectangle(model.ModelWidth, model.ModelHeight), options.MinSidePixels))
            return null;
        if (frameGray is not null && Appearance(frameGray, model, modelToFrame) < options.MinAppearance)
            return null;
        return (modelToFrame.After(model.ModelToImage.Inverse()), inliers);
    }

    /// <summary>
    /// Normalised cross-correlation between the target's thumbnail and the frame rectified onto it,
    /// over the part of the target inside the frame: near 1 for a true sighting, even under uneven light
    /// and blur; near 0 when only a word or a logo happened to agree.
    /// </summary>
    internal static double Appearance(Mat frameGray, TargetModel model, Homography modelToFrame)
    {
        int tw = model.ThumbnailWidth, th = model.ThumbnailHeight;
        var thumbToFrame = modelToFrame.After(Homography.Scale((double)model.ModelWidth / tw, (double)model.ModelHeight / th));
        // Shrink the frame first where the outline is much larger than the thumbnail, so the patch is not aliased.
        var outline = thumbToFrame.TransformRectangle(tw, th);
        double reach = Math.Max(Vector2.Distance(outline[0], outline[2]), Vector2.Distance(outline[1], outline[3]));
        double shrink = Math.Min(1, 1.5 * Math.Sqrt(tw * tw + th * th) / Math.Max(1, reach));
        using var small = new Mat();
        var source = frameGray;
        if (shrink < 0.9)
        {
            Cv2.Resize(frameGray, small, new Size(), shrink, shrink, InterpolationFlags.Area);
            source = small;
            thumbToFrame = Homography.Scale(shrink, shrink).After(thumbToFrame);
        }
        using var patch = new Mat();
        using var inside = new Mat();
        FrameRectifier.Rectify(source, thumbToFrame, new Size(tw, th), patch, inside);
        patch.GetArray(out byte[] p);
        inside.GetArray(out byte[] m);
        byte[] t = model.Thumbnail;
        // Correlated per quadrant and averaged: light falling off across the picture changes the
        // brightness between quadrants, which a single correlation would count as disagreement.
        double sum = 0;
        int blocks = 0, covered = 0;
        for (int by = 0; by < 2; by++)
            for (int bx = 0; bx < 2; bx++)
            {
                double sp = 0, st = 0, spp = 0, stt = 0, spt = 0;
                int n = 0;
                for (int y = by * th / 2; y < (by + 1) * th / 2; y++)
                    for (int x = bx * tw / 2; x < (bx + 1) * tw / 2; x++)
                    {
                        int i = y * tw + x;
                        if (m[i] == 0)
                            continue;
                        double a = p[i], b = t[i];
                        sp += a; st += b; spp += a * a; stt += b * b; spt += a * b;
                        n++;
                    }
                covered += n;
                if (n < tw * th / 16)
                    continue;
                double cov = spt - sp * st / n, vp = spp - sp * sp / n, vt = stt - st * st / n;
                // A plain quadrant says nothing either way.
                if (vt <= n * 4.0)
                    continue;
                sum += vp <= 1e-6 ? 0 : cov / Math.Sqrt(vp * vt);
                blocks++;
            }
        if (covered < t.Length / 4 || blocks == 0)
            return 0;
        return sum / blocks;
    }

    /// <summary>
    /// In how many cells of a 4 x 4 grid over the target the inliers lie. A real sighting agrees all over
    /// the picture; a chance agreement (the same lettering on a poster and on the target) sits in one spot.
    /// </summary>
    private static int CoveredCells(Point2d[] targetPoints, Mat mask, int width, int height)
    {
        const int grid = 4;
        Span<int> counts = stackalloc int[grid * grid];
        int rows = mask.Rows;
        for (int i = 0; i < rows; i++)
        {
            if (mask.At<byte>(i) == 0)
                continue;
            int cx = Math.Clamp((int)(targetPoints[i].X * grid / width), 0, grid - 1);
            int cy = Math.Clamp((int)(targetPoints[i].Y * grid / height), 0, grid - 1);
            counts[cy * grid + cx]++;
        }
        int covered = 0;
        foreach (int c in counts)
            if (c >= 2)
                covered++;
        return covered;
    }

    /// <summary>
    /// A flat rectangle seen from the front side makes a convex, same-orientation quadrilateral whose
    /// sides are not degenerate; a RANSAC fit on a chance set of matches usually does not.
    /// </summary>
    internal static bool IsPlausibleOutline(Vector2[] c, double minSide)
    {
        foreach (var p in c)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                return false;
        for (int i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            var d = c[(i + 2) % 4];
            float cross = (b.X - a.X) * (d.Y - b.Y) - (b.Y - a.Y) * (d.X - b.X);
            if (cross <= 0)
                return false;
            if (Vector2.Distance(a, b) < minSide)
                return false;
        }
        double s0 = Vector2.Distance(c[0], c[1]), s1 = Vector2.Distance(c[1], c[2]);
        double s2 = Vector2.Distance(c[2], c[3]), s3 = Vector2.Distance(c[3], c[0]);
        // Opposite sides of a real view differ by perspective only: beyond this the fit is a fluke.
        return Math.Max(s0, s2) / Math.Min(s0, s2) < 4 && Math.Max(s1, s3) / Math.Min(s1, s3) < 4;
    }
}
