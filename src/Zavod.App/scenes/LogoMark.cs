using System.Numerics;
using Zavod.Engine.Media;

namespace Zavod.App.Scenes;

/// <summary>
/// Draws the plant's mark: a rounded square in the brand colour holding a white factory with a
/// saw-tooth roof and a chimney, under an amber sun. Made from distance functions, anti-aliased.
/// </summary>
public static class LogoMark
{
    private static Task<Texture2D>? prepared;
    private static int preparedSize;

    /// <summary>Starts drawing the mark on a worker thread while the window opens, for the logo's first frame to find it done.</summary>
    public static void Prepare(int size)
    {
        preparedSize = size;
        prepared = Task.Run(() =>
        {
            var made = Create(size);
            Engine.Logging.StartupTrace.Mark("logo mark drawn ahead");
            return made;
        });
    }

    /// <summary>The mark drawn ahead by <see cref="Prepare"/> if it was at this size (waiting for it if need be), or drawn now.</summary>
    public static Texture2D Take(int size)
    {
        if (Interlocked.Exchange(ref prepared, null) is { } ahead && preparedSize == size)
        {
            // Start-up only: the mark was started before the window opened and is needed for the first frame.
#pragma warning disable RS0030
            return ahead.GetAwaiter().GetResult();
#pragma warning restore RS0030
        }

        return Create(size);
    }

    public static Texture2D Create(int size)
    {
        var pixels = new byte[size * size * 4];
        var brand = new Vector3(Palette.Brand.R, Palette.Brand.G, Palette.Brand.B);
        var accent = new Vector3(Palette.Accent.R, Palette.Accent.G, Palette.Accent.B);
        var pixel = 1f / size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Coordinates from -1 to 1, y up.
                var p = new Vector2(((x + 0.5f) / size * 2) - 1, 1 - ((y + 0.5f) / size * 2));
                var background = Coverage(RoundedBox(p, new Vector2(0.94f, 0.94f), 0.28f), pixel);
                var sun = Coverage(Vector2.Distance(p, new Vector2(0.36f, 0.42f)) - 0.17f, pixel);
                var factory = Coverage(Factory(p), pixel);
                var colour = Vector3.Lerp(brand, accent, sun);
                colour = Vector3.Lerp(colour, Vector3.One, factory);
                var index = ((y * size) + x) * 4;
                pixels[index] = (byte)(colour.X * 255);
                pixels[index + 1] = (byte)(colour.Y * 255);
                pixels[index + 2] = (byte)(colour.Z * 255);
                pixels[index + 3] = (byte)(background * 255);
            }
        }

        return Texture2D.FromPixels(size, size, pixels);
    }

    private static float Coverage(float distance, float pixel) => Math.Clamp(0.5f - (distance / (pixel * 2)), 0, 1);

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - radius;
    }

    private static float Box(Vector2 p, Vector2 center, Vector2 half)
    {
        var q = Vector2.Abs(p - center) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0);
    }

    private static float Factory(Vector2 p)
    {
        // Body, chimney and three roof teeth, united.
        var body = Box(p, new Vector2(0, -0.42f), new Vector2(0.62f, 0.2f));
        var chimney = Box(p, new Vector2(-0.46f, -0.02f), new Vector2(0.08f, 0.36f));
        var teeth = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var left = -0.3f + (i * 0.32f);
            teeth = Math.Min(teeth, Tooth(p, left));
        }

        return Math.Min(body, Math.Min(chimney, teeth));
    }

    private static float Tooth(Vector2 p, float left)
    {
        // A right triangle rising from the roof line to the right: inside when under the slope.
        const float baseY = -0.22f;
        const float width = 0.3f;
        const float height = 0.26f;
        var u = (p.X - left) / width;
        var v = (p.Y - baseY) / height;
        var inside = Math.Max(Math.Max(-u, u - 1), Math.Max(-v, v - u));
        return inside * Math.Min(width, height);
    }
}
