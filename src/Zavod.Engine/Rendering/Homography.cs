namespace Zavod.Engine.Rendering;

/// <summary>The projective map from the unit square onto a quad's four corners, and its inverse.</summary>
public static class Homography
{
    /// <summary>
    /// The 3x3 matrix (row-major) taking (u, v, 1) to (x, y, w) with (0,0) on the top-left corner,
    /// (1,0) top-right, (1,1) bottom-right and (0,1) bottom-left.
    /// </summary>
    public static double[] SquareToQuad(in Quad quad)
    {
        double x0 = quad.TopLeft.X, y0 = quad.TopLeft.Y;
        double x1 = quad.TopRight.X, y1 = quad.TopRight.Y;
        double x2 = quad.BottomRight.X, y2 = quad.BottomRight.Y;
        double x3 = quad.BottomLeft.X, y3 = quad.BottomLeft.Y;
        var dx3 = x0 - x1 + x2 - x3;
        var dy3 = y0 - y1 + y2 - y3;
        double g = 0, h = 0;
        if (Math.Abs(dx3) > 1e-9 || Math.Abs(dy3) > 1e-9)
        {
            var dx1 = x1 - x2;
            var dx2 = x3 - x2;
            var dy1 = y1 - y2;
            var dy2 = y3 - y2;
            var denominator = (dx1 * dy2) - (dx2 * dy1);
            g = ((dx3 * dy2) - (dx2 * dy3)) / denominator;
            h = ((dx1 * dy3) - (dx3 * dy1)) / denominator;
        }

        return
        [
            x1 - x0 + (g * x1), x3 - x0 + (h * x3), x0,
            y1 - y0 + (g * y1), y3 - y0 + (h * y3), y0,
            g, h, 1,
        ];
    }

    /// <summary>The inverse of a 3x3 row-major matrix; null when it is singular or not finite (a degenerate quad).</summary>
    public static double[]? Invert(double[] m)
    {
        var c00 = (m[4] * m[8]) - (m[5] * m[7]);
        var c01 = (m[5] * m[6]) - (m[3] * m[8]);
        var c02 = (m[3] * m[7]) - (m[4] * m[6]);
        var determinant = (m[0] * c00) + (m[1] * c01) + (m[2] * c02);
        if (!(Math.Abs(determinant) >= 1e-12))
        {
            return null;
        }

        var inverse = 1 / determinant;
        return
        [
            c00 * inverse, ((m[2] * m[7]) - (m[1] * m[8])) * inverse, ((m[1] * m[5]) - (m[2] * m[4])) * inverse,
            c01 * inverse, ((m[0] * m[8]) - (m[2] * m[6])) * inverse, ((m[2] * m[3]) - (m[0] * m[5])) * inverse,
            c02 * inverse, ((m[1] * m[6]) - (m[0] * m[7])) * inverse, ((m[0] * m[4]) - (m[1] * m[3])) * inverse,
        ];
    }

    /// <summary>Applies a row-major 3x3 matrix to a point, with the perspective divide.</summary>
    public static (double X, double Y) Apply(double[] m, double x, double y)
    {
        var w = (m[6] * x) + (m[7] * y) + m[8];
        return (((m[0] * x) + (m[1] * y) + m[2]) / w, ((m[3] * x) + (m[4] * y) + m[5]) / w);
    }
}
