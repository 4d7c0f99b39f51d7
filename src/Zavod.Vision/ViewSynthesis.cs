using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>Homographies of a flat picture seen by a pinhole camera from a tilted direction.</summary>
public static class ViewSynthesis
{
    /// <summary>
    /// The homography that shows a width x height picture rotated by <paramref name="tiltXDegrees"/>
    /// about its horizontal axis and <paramref name="tiltYDegrees"/> about its vertical axis, then
    /// <paramref name="rollDegrees"/> in the image plane, seen from a camera whose focal length is
    /// <paramref name="focalInWidths"/> picture widths, scaled so that the view's longer side is
    /// <paramref name="outputLongSide"/> pixels and shifted to start at (0, 0).
    /// </summary>
    public static Homography Tilted(double width, double height, double tiltXDegrees, double tiltYDegrees,
        double rollDegrees, double outputLongSide, out Size outputSize, double focalInWidths = 1.5)
    {
        var src = new[] { new Point2f(0, 0), new Point2f((float)width, 0), new Point2f((float)width, (float)height), new Point2f(0, (float)height) };
        double f = focalInWidths * Math.Max(width, height);
        double ax = tiltXDegrees * Math.PI / 180, ay = tiltYDegrees * Math.PI / 180, az = rollDegrees * Math.PI / 180;
        var projected = new Point2d[4];
        for (int i = 0; i < 4; i++)
        {
            double x = src[i].X - width / 2, y = src[i].Y - height / 2, z = 0;
            // roll, then tilt about x, then about y
            double x1 = x * Math.Cos(az) - y * Math.Sin(az), y1 = x * Math.Sin(az) + y * Math.Cos(az);
            double y2 = y1 * Math.Cos(ax) - z * Math.Sin(ax), z2 = y1 * Math.Sin(ax) + z * Math.Cos(ax);
            double x3 = x1 * Math.Cos(ay) + z2 * Math.Sin(ay), z3 = -x1 * Math.Sin(ay) + z2 * Math.Cos(ay);
            double depth = f + z3;
            projected[i] = new Point2d(f * x3 / depth, f * y2 / depth);
        }
        double minX = projected.Min(p => p.X), minY = projected.Min(p => p.Y);
        double maxX = projected.Max(p => p.X), maxY = projected.Max(p => p.Y);
        double scale = outputLongSide / Math.Max(maxX - minX, maxY - minY);
        var dst = projected.Select(p => new Point2f((float)((p.X - minX) * scale), (float)((p.Y - minY) * scale))).ToArray();
        outputSize = new Size((int)Math.Ceiling((maxX - minX) * scale), (int)Math.Ceiling((maxY - minY) * scale));
        using var h = Cv2.GetPerspectiveTransform(src, dst);
        return Homography.FromMat(h);
    }
}
