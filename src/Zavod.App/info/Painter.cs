/*
 * Keeps a picture as floating-point RGB and blends shapes into it in call order, so later ones
 * cover earlier ones. Each shape method gives Shape a bounding box and a signed distance function,
 * and Shape turns the distance into coverage per pixel. Gradient overwrites the whole picture, so
 * it has to come before the shapes. ToTexture converts the current pixels into opaque bytes.
 */
using System.Numerics;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;

namespace Zavod.App.Info;

/// <summary>Paints flat shapes into RGBA pixels (rows from the top), with soft edges one pixel wide.</summary>
public sealed class Painter(int width, int height)
{
    private readonly Vector3[] pixels = new Vector3[width * height];

    public void Gradient(Color top, Color bottom)
    {
        for (var y = 0; y < height; y++)
        {
            // Runs from 0 on the first row to exactly 1 on the last; the minimum of 1 keeps a
            // one-row picture from dividing by zero.
            var t = y / (float)Math.Max(1, height - 1);
            var row = Vector3.Lerp(Rgb(top), Rgb(bottom), t);
            Array.Fill(pixels, row, y * width, width);
        }
    }

    /// <summary>
    /// The farthest side decides, which keeps corners square. Whole-number edges stay sharp: for a
    /// right edge at 41, centre 40.5 is fully covered and 41.5 not at all.
    /// </summary>
    public void Rect(float left, float top, float right, float bottom, Color color) =>
        Shape(left, top, right, bottom, (x, y) => Math.Max(Math.Max(left - x, x - right), Math.Max(top - y, y - bottom)), color);

    public void Circle(float cx, float cy, float radius, Color color) =>
        Shape(cx - radius, cy - radius, cx + radius, cy + radius, (x, y) => Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy)) - radius, color);

    /// <summary>A thick segment with round ends.</summary>
    public void Line(float x0, float y0, float x1, float y1, float thickness, Color color)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        var half = thickness / 2;
        Shape(Math.Min(x0, x1) - half, Math.Min(y0, y1) - half, Math.Max(x0, x1) + half, Math.Max(y0, y1) + half, (x, y) =>
        {
            var p = new Vector2(x, y);
            var ab = b - a;
            // Clamping to the segment makes the ends round. The small minimum lets a zero-length
            // segment become a disc.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-6f), 0, 1);
            return Vector2.Distance(p, a + (ab * t)) - half;
        }, color);
    }

    public void Triangle(float x0, float y0, float x1, float y1, float x2, float y2, Color color)
    {
        float Edge(float ax, float ay, float bx, float by, float px, float py)
        {
            // Signed distance from the edge's line; which side is inside depends on the corners' order.
            var nx = by - ay;
            var ny = ax - bx;
            var length = MathF.Sqrt((nx * nx) + (ny * ny));
            return ((px - ax) * nx + ((py - ay) * ny)) / Math.Max(length, 1e-6f);
        }

        // Inside, every edge sees the point on the same side as the opposite corner.
        var insidePositive = Edge(x0, y0, x1, y1, x2, y2) > 0;
        Shape(Math.Min(x0, Math.Min(x1, x2)), Math.Min(y0, Math.Min(y1, y2)), Math.Max(x0, Math.Max(x1, x2)), Math.Max(y0, Math.Max(y1, y2)), (x, y) =>
        {
            var e0 = Edge(x0, y0, x1, y1, x, y);
            var e1 = Edge(x1, y1, x2, y2, x, y);
            var e2 = Edge(x2, y2, x0, y0, x, y);
            // The nearest edge gives the distance, negative inside. Corners (0, 0), (60, 0), (60,
            // -34) give +34 in the test above, so the smallest value is negated.
            return insidePositive ? -Math.Min(e0, Math.Min(e1, e2)) : Math.Max(e0, Math.Max(e1, e2));
        }, color);
    }

    public Texture2D ToTexture()
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            // Clamping keeps the byte from wrapping; the cast drops the fraction, so 0.5 becomes
            // 127.
            rgba[i * 4] = (byte)(Math.Clamp(pixels[i].X, 0, 1) * 255);
            rgba[(i * 4) + 1] = (byte)(Math.Clamp(pixels[i].Y, 0, 1) * 255);
            rgba[(i * 4) + 2] = (byte)(Math.Clamp(pixels[i].Z, 0, 1) * 255);
            rgba[(i * 4) + 3] = 255;
        }

        return Texture2D.FromPixels(width, height, rgba);
    }

    private static Vector3 Rgb(Color color) => new(color.R, color.G, color.B);

    /// <summary>Blends the colour in wherever the distance (negative inside) says the shape covers the pixel.</summary>
    private void Shape(float left, float top, float right, float bottom, Func<float, float, float> distance, Color color)
    {
        // One extra pixel leaves room for the soft edge; clipping keeps indices inside the array,
        // and a shape wholly outside runs no loop.
        var x0 = Math.Max(0, (int)MathF.Floor(left) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(top) - 1);
        var x1 = Math.Min(width - 1, (int)MathF.Ceiling(right) + 1);
        var y1 = Math.Min(height - 1, (int)MathF.Ceiling(bottom) + 1);
        var rgb = Rgb(color);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                // Measured at the pixel's centre: distance -0.5 or less covers it fully, 0 half,
                // 0.5 or more not at all. Alpha then scales the result.
                var coverage = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0, 1) * color.A;
                if (coverage > 0)
                {
                    var index = (y * width) + x;
                    pixels[index] = Vector3.Lerp(pixels[index], rgb, coverage);
                }
            }
        }
    }
}
