using System.Numerics;
using Zavod.Engine.Media;

namespace Zavod.App.Scenes;

/// <summary>
/// The big play and pause signs over the video: a white glyph on a half-transparent dark disc, in one picture,
/// so that fading the button's image fades all of it. Painted once per process.
/// </summary>
public static class PlayerIcons
{
    public const int Size = 256;

    /// <summary>The disc's own opacity: the video stays visible through it.</summary>
    public const float DiscOpacity = 0.55f;

    private static Texture2D? play;
    private static Texture2D? pause;

    public static Texture2D Play => play is { IsDisposed: false } ? play : play = Paint((x, y) =>
        Triangle(new Vector2(x, y), new Vector2(100, 72), new Vector2(100, 184), new Vector2(190, 128)));

    public static Texture2D Pause => pause is { IsDisposed: false } ? pause : pause = Paint((x, y) =>
        Math.Max(Box(x, y, 84, 72, 114, 184), Box(x, y, 142, 72, 172, 184)));

    /// <summary>Paints the disc and, where <paramref name="glyph"/> covers a pixel (0 to 1), white over it.</summary>
    private static Texture2D Paint(Func<float, float, float> glyph)
    {
        var rgba = new byte[Size * Size * 4];
        const float radius = (Size / 2f) - 2;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var disc = Math.Clamp(radius - Vector2.Distance(new Vector2(px, py), new Vector2(Size / 2f, Size / 2f)) + 0.5f, 0, 1);
                var white = Math.Clamp(glyph(px, py), 0, 1) * disc;
                var alpha = white + ((1 - white) * disc * DiscOpacity);
                var grey = alpha <= 0 ? 0 : white / alpha;
                var i = ((y * Size) + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = (byte)(grey * 255);
                rgba[i + 3] = (byte)(alpha * 255);
            }
        }

        return Texture2D.FromPixels(Size, Size, rgba);
    }

    private static float Box(float x, float y, float left, float top, float right, float bottom) =>
        Math.Clamp(Math.Min(Math.Min(x - left, right - x), Math.Min(y - top, bottom - y)) + 0.5f, 0, 1);

    /// <summary>How far a point lies inside a triangle, as coverage with a soft edge one pixel wide.</summary>
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var centre = (a + b + c) / 3;
        float Edge(Vector2 from, Vector2 to)
        {
            var normal = Vector2.Normalize(new Vector2(from.Y - to.Y, to.X - from.X));
            var side = Vector2.Dot(centre - from, normal) < 0 ? -1 : 1;
            return side * Vector2.Dot(p - from, normal);
        }

        return Math.Clamp(Math.Min(Edge(a, b), Math.Min(Edge(b, c), Edge(c, a))) + 0.5f, 0, 1);
    }
}
