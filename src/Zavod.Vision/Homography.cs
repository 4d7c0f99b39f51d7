/*
 * Maps points from one plane to another through nine doubles, dividing by the third coordinate.
 * The entries are copied on the way in and out and are not changed after construction, so one
 * instance can be shared, as Identity is. Composition, inversion and reading from a Mat each build
 * a fresh array, pass it through Normalized and hand it to the constructor, which itself keeps
 * entries exactly as given.
 */
using System.Numerics;
using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>A 3 x 3 projective map, row-major, from target image pixels to frame pixels.</summary>
public sealed class Homography
{
    private readonly double[] m;

    public Homography(ReadOnlySpan<double> rowMajor)
    {
        if (rowMajor.Length != 9)
        {
            throw new ArgumentException("A homography has nine entries.", nameof(rowMajor));
        }

        m = rowMajor.ToArray();
    }

    public static Homography Identity { get; } = new([1, 0, 0, 0, 1, 0, 0, 0, 1]);

    public double this[int row, int col] => m[row * 3 + col];

    public double[] ToArray() => (double[])m.Clone();

    public Vector2 Transform(Vector2 p)
    {
        // The perspective divisor varies from point to point. Where it is zero the floating-point
        // division yields infinity or NaN instead of throwing.
        double w = m[6] * p.X + m[7] * p.Y + m[8];
        return new Vector2(
            (float)((m[0] * p.X + m[1] * p.Y + m[2]) / w),
            (float)((m[3] * p.X + m[4] * p.Y + m[5]) / w));
    }

    /// <summary>The frame positions of the target's corners: top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector2[] TransformRectangle(float width, float height) =>
    [
        Transform(new Vector2(0, 0)),
        Transform(new Vector2(width, 0)),
        Transform(new Vector2(width, height)),
        Transform(new Vector2(0, height)),
    ];

    /// <summary>This map after <paramref name="first"/>: x -> this(first(x)).</summary>
    public Homography After(Homography first)
    {
        // The matrix product has this map on the left, so order matters: Scale(2, 2) after a shift
        // of 3 in x gives r[2] = 2 * 3 = 6 and sends x = 1 to 8, while the reverse order gives 5.
        var r = new double[9];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = m[i * 3] * first.m[j] + m[i * 3 + 1] * first.m[3 + j] + m[i * 3 + 2] * first.m[6 + j];
            }
        }

        return new Homography(Normalized(r));
    }

    public Homography Inverse()
    {
        double a = m[0], b = m[1], c = m[2], d = m[3], e = m[4], f = m[5], g = m[6], h = m[7], i = m[8];
        double A = e * i - f * h, B = -(d * i - f * g), C = d * h - e * g;
        double det = a * A + b * B + c * C;
        // The limit is absolute and applies to the entries as stored: Scale(1e-8, 1e-8) has
        // determinant 1e-16 and is refused.
        if (Math.Abs(det) < 1e-15)
        {
            throw new InvalidOperationException("The homography is singular.");
        }

        double[] r =
        [
            A / det, -(b * i - c * h) / det, (b * f - c * e) / det,
            B / det, (a * i - c * g) / det, -(a * f - c * d) / det,
            C / det, -(a * h - b * g) / det, (a * e - b * d) / det,
        ];
        return new Homography(Normalized(r));
    }

    public static Homography Scale(double sx, double sy) => new([sx, 0, 0, 0, sy, 0, 0, 0, 1]);

    /// <summary>
    /// The map between the pixels of a picture and of its resized copy (<paramref name="sx"/> times as wide):
    /// pixel centres, not corners, line up, as resizing makes them.
    /// </summary>
    public static Homography PixelScale(double sx, double sy) => new([sx, 0, 0.5 * (sx - 1), 0, sy, 0.5 * (sy - 1), 0, 0, 1]);

    internal static Homography FromMat(Mat mat)
    {
        var r = new double[9];
        using var d = new Mat();
        // At<double> reads raw memory, so a matrix of another depth, such as a 32-bit ECC warp,
        // must be converted first.
        mat.ConvertTo(d, MatType.CV_64F);
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = d.At<double>(i, j);
            }
        }

        return new Homography(Normalized(r));
    }

    /// <summary>
    /// The caller owns the returned Mat and disposes it.
    /// </summary>
    internal Mat ToMat(MatType type)
    {
        var mat = new Mat(3, 3, MatType.CV_64F);
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                mat.Set(i, j, m[i * 3 + j]);
            }
        }

        if (type == MatType.CV_64F)
        {
            return mat;
        }

        var converted = new Mat();
        mat.ConvertTo(converted, type);
        mat.Dispose();
        return converted;
    }

    /// <summary>
    /// Scales the given array in place so that its last entry becomes 1, which leaves the map
    /// itself unchanged; when that entry is nearly zero the array stays as it is.
    /// </summary>
    private static double[] Normalized(double[] r)
    {
        if (Math.Abs(r[8]) > 1e-12)
        {
            double s = r[8];
            for (int k = 0; k < 9; k++)
            {
                r[k] /= s;
            }
        }
        return r;
    }

    public override string ToString() => string.Join(" ", m.Select(v => v.ToString("G6", System.Globalization.CultureInfo.InvariantCulture)));
}
