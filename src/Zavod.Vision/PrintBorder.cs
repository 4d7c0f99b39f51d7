using System.Numerics;
using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>
/// The print's own outline found in the frame: each side is a straight step between the print and
/// what it lies on, searched for across the side where the fit puts it. Where the picture pins its far
/// corners poorly (plain margins, detail in one part), its edges pin them.
/// </summary>
internal static class PrintBorder
{
    /// <summary>
    /// The corners (top-left, top-right, bottom-right, bottom-left) where the four sides found near
    /// <paramref name="corners"/> meet, or null when a side is out of view or not a clear straight step.
    /// </summary>
    public static Vector2[]? Fit(Mat gray, Vector2[] corners, double searchPixels, double minStep)
    {
        using var continuous = gray.IsContinuous() ? null : gray.Clone();
        (continuous ?? gray).GetArray(out byte[] pixels);
        var lines = new (Vector2 Point, Vector2 Direction)[4];
        for (int k = 0; k < 4; k++)
        {
            if (FitSide(pixels, gray.Cols, gray.Rows, corners[k], corners[(k + 1) % 4], searchPixels, minStep) is not { } line)
            {
                return null;
            }

            lines[k] = line;
        }

        var found = new Vector2[4];
        for (int k = 0; k < 4; k++)
        {
            // Corner k is where the side arriving at it meets the side leaving it.
            if (Intersect(lines[(k + 3) % 4], lines[k]) is not { } p)
            {
                return null;
            }

            found[k] = p;
        }

        return found;
    }

    private static (Vector2 Point, Vector2 Direction)? FitSide(byte[] pixels, int width, int height, Vector2 a, Vector2 b, double search, double minStep)
    {
        float length = Vector2.Distance(a, b);
        if (length < 16)
        {
            return null;
        }

        var along = (b - a) / length;
        var across = new Vector2(along.Y, -along.X);
        int samples = Math.Clamp((int)(length / 6), 8, 48);
        int steps = (int)Math.Ceiling(search * 2);
        var profile = new double[2 * steps + 1];
        var points = new List<Vector2>(samples);
        for (int i = 0; i < samples; i++)
        {
            // Away from the corners, where the neighbouring side's step would be found instead.
            var centre = a + (b - a) * (0.1f + 0.8f * i / (samples - 1));
            bool inside = true;
            for (int s = -steps; s <= steps && inside; s++)
            {
                var p = centre + across * (s * 0.5f);
                double sum = 0;
                // Averaged over a short stretch along the side: the noise drops, the step does not.
                for (int o = -1; o <= 1; o++)
                {
                    var q = p + along * o;
                    if (q.X < 1 || q.Y < 1 || q.X > width - 2 || q.Y > height - 2)
                    {
                        inside = false;
                        break;
                    }

                    sum += Sample(pixels, width, q.X, q.Y);
                }

                profile[s + steps] = sum / 3;
            }

            if (!inside)
            {
                continue;
            }

            int best = -1;
            double strongest = 0;
            for (int s = 2; s < profile.Length - 2; s++)
            {
                double step = Math.Abs(profile[s + 2] - profile[s - 2]);
                if (step > strongest)
                {
                    strongest = step;
                    best = s;
                }
            }

            if (best < 0 || strongest < minStep)
            {
                continue;
            }

            // The step's centre between samples, from the parabola through its neighbours.
            double l = best > 2 ? Math.Abs(profile[best + 1] - profile[best - 3]) : strongest;
            double r = best < profile.Length - 3 ? Math.Abs(profile[best + 3] - profile[best - 1]) : strongest;
            double denominator = l - 2 * strongest + r;
            double offset = denominator < 0 ? Math.Clamp(0.5 * (l - r) / denominator, -0.5, 0.5) : 0;
            points.Add(centre + across * (float)((best - steps + offset) * 0.5));
        }

        // Most of the side must be seen and straight: the step of the print, not of the surface's grain.
        int needed = Math.Max(6, (int)Math.Ceiling(0.6 * samples));
        if (points.Count < needed)
        {
            return null;
        }

        var inliers = StraightestSubset(points, 1.0);
        if (inliers.Count < needed)
        {
            return null;
        }

        var line = Cv2.FitLine(inliers.Select(p => new Point2f(p.X, p.Y)), DistanceTypes.L2, 0, 0.01, 0.01);
        var direction = new Vector2((float)line.Vx, (float)line.Vy);
        if (Vector2.Dot(direction, along) < 0)
        {
            direction = -direction;
        }

        // A side found at a clear angle to where the fit put it is some other straight edge.
        if (Vector2.Dot(direction, along) < Math.Cos(4 * Math.PI / 180))
        {
            return null;
        }

        return (new Vector2((float)line.X1, (float)line.Y1), direction);
    }

    /// <summary>The points within <paramref name="tolerance"/> of the line through the pair of points that most points lie near.</summary>
    private static List<Vector2> StraightestSubset(List<Vector2> points, double tolerance)
    {
        List<Vector2> best = [];
        for (int i = 0; i < points.Count; i++)
        {
            for (int j = i + 1; j < points.Count; j++)
            {
                var d = points[j] - points[i];
                float len = d.Length();
                if (len < 8)
                {
                    continue;
                }

                var normal = new Vector2(-d.Y, d.X) / len;
                int count = 0;
                foreach (var p in points)
                {
                    if (Math.Abs(Vector2.Dot(p - points[i], normal)) <= tolerance)
                    {
                        count++;
                    }
                }

                if (count > best.Count)
                {
                    best = points.Where(p => Math.Abs(Vector2.Dot(p - points[i], normal)) <= tolerance).ToList();
                }
            }
        }

        return best;
    }

    private static Vector2? Intersect((Vector2 Point, Vector2 Direction) first, (Vector2 Point, Vector2 Direction) second)
    {
        float cross = first.Direction.X * second.Direction.Y - first.Direction.Y * second.Direction.X;
        if (Math.Abs(cross) < 0.05f)
        {
            return null;
        }

        var d = second.Point - first.Point;
        float along = (d.X * second.Direction.Y - d.Y * second.Direction.X) / cross;
        return first.Point + first.Direction * along;
    }

    private static double Sample(byte[] pixels, int width, float x, float y)
    {
        int x0 = (int)x, y0 = (int)y;
        float fx = x - x0, fy = y - y0;
        int i = y0 * width + x0;
        return (pixels[i] * (1 - fx) + pixels[i + 1] * fx) * (1 - fy) + (pixels[i + width] * (1 - fx) + pixels[i + width + 1] * fx) * fy;
    }
}
