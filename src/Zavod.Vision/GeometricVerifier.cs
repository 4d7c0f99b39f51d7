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
    public static VerifiedMatch? Verify(ImageFeatures frame, TargetModel model, VerificationOptions options, Mat? frameGray = null, bool thorough = false)
    {
        if (frame.Count < options.MinInliers || model.Features.Count < options.MinInliers)
        {
            return null;
        }

        var found = Verify(frame, model, options, frameGray, options.RatioTest, out int matchCount);
        // Finely repeating pictures (lattices, stripes, tiles) have a near twin for nearly every corner,
        // so the ratio test throws their true matches away; the nearest match alone, left to RANSAC,
        // still holds them. Only worth its cost for a candidate the votes already single out.
        if (found is null && thorough)
        {
            found = Verify(frame, model, options, frameGray, 1.0, out matchCount);
        }

        return found is null ? null : new VerifiedMatch(model.Id, found.Value.ImageToFrame, found.Value.Inliers, matchCount);
    }

    private static (Homography ImageToFrame, int Inliers)? Verify(ImageFeatures frame, TargetModel model, VerificationOptions options, Mat? frameGray,
        double ratio, out int matchCount)
    {
        var matches = HammingMatcher.MatchWithRatio(frame, model.Features, ratio, options.MaxHammingDistance, sameRadius: 6);
        matchCount = matches.Count;
        return FitMatches(frame, model, options, frameGray, matches);
    }

    /// <summary>
    /// Checks <paramref name="model"/> against the frame's features, each matched only among the target's
    /// corners that <paramref name="guess"/> (model to frame) puts within <paramref name="radius"/> frame
    /// pixels of it. A lattice's twins and a dark picture's weak corners, hopeless against the whole
    /// target, are told apart once a rough fit says where to look.
    /// </summary>
    public static VerifiedMatch? VerifyNear(ImageFeatures frame, TargetModel model, Homography guess, VerificationOptions options, Mat? frameGray, double radius)
    {
        var t = model.Features;
        if (frame.Count < options.MinInliers || t.Count < options.MinInliers)
        {
            return null;
        }

        // The target's corners where the guess puts them, filed in a grid of radius-sized cells.
        int cell = Math.Max(1, (int)Math.Ceiling(radius));
        int cols = frame.Width / cell + 1, rows = frame.Height / cell + 1;
        var grid = new List<int>?[cols * rows];
        var px = new float[t.Count];
        var py = new float[t.Count];
        for (int j = 0; j < t.Count; j++)
        {
            var p = guess.Transform(new Vector2(t.X[j], t.Y[j]));
            px[j] = p.X;
            py[j] = p.Y;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || p.X < -radius || p.Y < -radius || p.X >= frame.Width + radius || p.Y >= frame.Height + radius)
            {
                continue;
            }

            int cx = Math.Clamp((int)(p.X / cell), 0, cols - 1), cy = Math.Clamp((int)(p.Y / cell), 0, rows - 1);
            (grid[cy * cols + cx] ??= []).Add(j);
        }

        float r2 = (float)(radius * radius);
        var matches = new List<(int Query, int Train, int Distance)>();
        for (int i = 0; i < frame.Count; i++)
        {
            int cx = (int)(frame.X[i] / cell), cy = (int)(frame.Y[i] / cell);
            int best = int.MaxValue, bestIndex = -1;
            for (int y = Math.Max(0, cy - 1); y <= Math.Min(rows - 1, cy + 1); y++)
            {
                for (int x = Math.Max(0, cx - 1); x <= Math.Min(cols - 1, cx + 1); x++)
                {
                    if (grid[y * cols + x] is not { } near)
                    {
                        continue;
                    }

                    foreach (int j in near)
                    {
                        float dx = px[j] - frame.X[i], dy = py[j] - frame.Y[i];
                        if (dx * dx + dy * dy > r2)
                        {
                            continue;
                        }

                        int d = HammingMatcher.Distance(frame.Descriptors, i, t.Descriptors, j);
                        if (d < best)
                        {
                            best = d;
                            bestIndex = j;
                        }
                    }
                }
            }

            if (bestIndex >= 0 && best <= options.MaxHammingDistance)
            {
                matches.Add((i, bestIndex, best));
            }
        }

        var found = FitMatches(frame, model, options, frameGray, matches);
        return found is null ? null : new VerifiedMatch(model.Id, found.Value.ImageToFrame, found.Value.Inliers, matches.Count);
    }

    private static (Homography ImageToFrame, int Inliers)? FitMatches(ImageFeatures frame, TargetModel model, VerificationOptions options, Mat? frameGray,
        List<(int Query, int Train, int Distance)> matches)
    {
        if (matches.Count < options.MinInliers)
        {
            return null;
        }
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
        {
            found = Fit(src, dst, HomographyMethods.USAC_MAGSAC, model, options, frameGray, out _);
        }

        return found;
    }

    private static (Homography ImageToFrame, int Inliers)? Fit(Point2d[] src, Point2d[] dst, HomographyMethods method, TargetModel model,
        VerificationOptions options, Mat? frameGray, out int inliers)
    {
        inliers = 0;
        using var mask = new Mat();
        using var h = Cv2.FindHomography(src, dst, method, options.ReprojectionThreshold, mask, 2000, 0.995);
        if (h.Empty())
        {
            return null;
        }

        inliers = Cv2.CountNonZero(mask);
        if (inliers < options.MinInliers)
        {
            return null;
        }
        // A picture whose detail sits in one band (a skyline at night, a horizon) agrees in few cells;
        // with twice the inliers asked for, two cells do, the appearance check still standing guard.
        int covered = CoveredCells(src, mask, model.ModelWidth, model.ModelHeight);
        int cells = inliers >= 2 * options.MinInliers ? Math.Min(2, options.MinCoveredCells) : options.MinCoveredCells;
        if (covered < cells)
        {
            return null;
        }

        var modelToFrame = Homography.FromMat(h);
        if (!IsPlausibleOutline(modelToFrame.TransformRectangle(model.ModelWidth, model.ModelHeight), options.MinSidePixels))
        {
            return null;
        }

        if (!CornersAgree(src, dst, mask, model, options))
        {
            return null;
        }
        // Many inliers over much of the picture are no chance agreement: shadows, glare and blur lower a
        // true sighting's correlation, so such a fit only has to look roughly like the target.
        bool strong = inliers >= options.StrongInliers && covered >= 2 * options.MinCoveredCells;
        double minAppearance = strong ? options.StrongMinAppearance : options.MinAppearance;
        if (frameGray is not null && Appearance(frameGray, model, modelToFrame) < minAppearance)
        {
            return null;
        }

        return (modelToFrame.After(model.ModelToImage.Inverse()), inliers);
    }

    /// <summary>
    /// Whether the inliers pin the outline's corners: two fits, each on every other inlier, must put
    /// them in the same places. Inliers gathered in a small part of a picture (a bird on a pale sky)
    /// fit that part and leave the far corners to extrapolation, which a tracker cannot start from.
    /// </summary>
    private static bool CornersAgree(Point2d[] src, Point2d[] dst, Mat mask, TargetModel model, VerificationOptions options)
    {
        var halves = new[] { (new List<Point2d>(), new List<Point2d>()), (new List<Point2d>(), new List<Point2d>()) };
        int k = 0, rows = mask.Rows;
        for (int i = 0; i < rows; i++)
        {
            if (mask.At<byte>(i) == 0)
            {
                continue;
            }

            var (s, d) = halves[k++ % 2];
            s.Add(src[i]);
            d.Add(dst[i]);
        }
        if (halves[1].Item1.Count < 4)
        {
            return false;
        }

        var corners = new Vector2[2][];
        for (int half = 0; half < 2; half++)
        {
            using var fit = Cv2.FindHomography(halves[half].Item1, halves[half].Item2, 0);
            if (fit.Empty())
            {
                return false;
            }

            corners[half] = Homography.FromMat(fit).TransformRectangle(model.ModelWidth, model.ModelHeight);
        }
        double diagonal = Vector2.Distance(corners[0][0], corners[0][2]);
        double apart = Enumerable.Range(0, 4).Max(i => Vector2.Distance(corners[0][i], corners[1][i]));
        return apart <= Math.Max(options.CornerAgreementPixels, options.CornerAgreementShare * diagonal);
    }

    /// <summary>
    /// Normalised cross-correlation between the target's thumbnail and the frame rectified onto it,
    /// over the part of the target inside the frame: near 1 for a true sighting, even under uneven light
    /// and blur; near 0 when only a word or a logo happened to agree.
    /// </summary>
    internal static double Appearance(Mat frameGray, TargetModel model, Homography modelToFrame)
    {
        // At half the stored size: a coarse look is what tells a sighting from a chance agreement, and it
        // does not depend on how sharp the frame is.
        int tw = Math.Max(8, model.ThumbnailWidth / 2), th = Math.Max(8, model.ThumbnailHeight / 2);
        using var stored = Mat.FromPixelData(model.ThumbnailHeight, model.ThumbnailWidth, MatType.CV_8UC1, model.Thumbnail);
        using var half = new Mat();
        Cv2.Resize(stored, half, new Size(tw, th), 0, 0, InterpolationFlags.Area);
        half.GetArray(out byte[] t);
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
        // Correlated per block of a 4 x 4 grid and the median taken: light falling off across the
        // picture changes the brightness between blocks, which a single correlation would count as
        // disagreement, and a shadow or a lamp's glare spoils a few blocks, which the median ignores.
        const int grid = 4;
        var scores = new List<double>(grid * grid);
        int covered = 0;
        for (int by = 0; by < grid; by++)
        {
            for (int bx = 0; bx < grid; bx++)
            {
                double sp = 0, st = 0, spp = 0, stt = 0, spt = 0;
                int n = 0;
                for (int y = by * th / grid; y < (by + 1) * th / grid; y++)
                {
                    for (int x = bx * tw / grid; x < (bx + 1) * tw / grid; x++)
                    {
                        int i = y * tw + x;
                        if (m[i] == 0)
                        {
                            continue;
                        }

                        double a = p[i], b = t[i];
                        sp += a; st += b; spp += a * a; stt += b * b; spt += a * b;
                        n++;
                    }
                }

                covered += n;
                if (n < tw * th / (grid * grid * 2))
                {
                    continue;
                }

                double cov = spt - sp * st / n, vp = spp - sp * sp / n, vt = stt - st * st / n;
                // A plain block says nothing either way.
                if (vt <= n * 4.0)
                {
                    continue;
                }

                scores.Add(vp <= 1e-6 ? 0 : cov / Math.Sqrt(vp * vt));
            }
        }

        if (covered < t.Length / 4 || scores.Count == 0)
        {
            return 0;
        }

        scores.Sort();
        int mid = scores.Count / 2;
        return scores.Count % 2 == 1 ? scores[mid] : (scores[mid - 1] + scores[mid]) / 2;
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
            {
                continue;
            }

            int cx = Math.Clamp((int)(targetPoints[i].X * grid / width), 0, grid - 1);
            int cy = Math.Clamp((int)(targetPoints[i].Y * grid / height), 0, grid - 1);
            counts[cy * grid + cx]++;
        }
        int covered = 0;
        foreach (int c in counts)
        {
            if (c >= 2)
            {
                covered++;
            }
        }

        return covered;
    }

    /// <summary>
    /// A flat rectangle seen from the front side makes a convex, same-orientation quadrilateral whose
    /// sides are not degenerate; a RANSAC fit on a chance set of matches usually does not.
    /// </summary>
    internal static bool IsPlausibleOutline(Vector2[] c, double minSide)
    {
        foreach (var p in c)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                return false;
            }
        }

        for (int i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            var d = c[(i + 2) % 4];
            float cross = (b.X - a.X) * (d.Y - b.Y) - (b.Y - a.Y) * (d.X - b.X);
            if (cross <= 0)
            {
                return false;
            }

            if (Vector2.Distance(a, b) < minSide)
            {
                return false;
            }
        }
        double s0 = Vector2.Distance(c[0], c[1]), s1 = Vector2.Distance(c[1], c[2]);
        double s2 = Vector2.Distance(c[2], c[3]), s3 = Vector2.Distance(c[3], c[0]);
        // Opposite sides of a real view differ by perspective only: beyond this the fit is a fluke.
        return Math.Max(s0, s2) / Math.Min(s0, s2) < 4 && Math.Max(s1, s3) / Math.Min(s1, s3) < 4;
    }
}
