/*
 * Draws a picture from a seed and writes it to disk as JPEG. Render paints back to front on one
 * canvas: sky, shapes, factory, then the caption band over them all. The three scene steps share a
 * single Random, so each draw depends on how many came before it; adding, removing or reordering a
 * random call changes the pictures for existing seeds. ContentSeeder runs Render in parallel, and
 * the lazily loaded typeface is the only object those calls share.
 */
using SkiaSharp;

namespace Zavod.ContentService.Seeding;

/// <summary>
/// Draws the seed's pictures: an industrial scene (sky gradient, sun, buildings with
/// windows, chimneys and smoke, scattered shapes) with a Russian caption, saved as JPEG.
/// The scattered shapes give each picture its own texture, so printed photographs are
/// told apart by image recognition.
/// </summary>
public static class PictureRenderer
{
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const int JpegQuality = 85;

    /// <summary>
    /// Loaded once, on first use, by whichever render gets there first; without the font file the
    /// Skia default typeface is used, so the caption's look can differ between machines.
    /// </summary>
    private static readonly Lazy<SKTypeface> Typeface = new(() =>
        File.Exists(FontPath) ? SKTypeface.FromFile(FontPath) : SKTypeface.Default);

    /// <summary>
    /// Sizes are in pixels. The same seed, size and texts repeat the same drawing, and an existing
    /// file at the path is replaced.
    /// </summary>
    public static void Render(string path, int width, int height, int seed, string caption, string subtitle)
    {
        var random = new Random(seed);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;

        DrawSky(canvas, width, height, random);
        DrawShapes(canvas, width, height, random);
        DrawFactory(canvas, width, height, random);
        DrawCaption(canvas, width, height, caption, subtitle);

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, JpegQuality);
        // ContentSeeder deletes the media folders before drawing, so they are made again here. The
        // path needs a folder part, because CreateDirectory throws on the empty string a bare file
        // name gives.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>
    /// Hue takes the full circle, saturation 35 to 89 and value 35 to 94, which keeps colours away
    /// from pure grey, black and white. Each call uses three random numbers.
    /// </summary>
    private static SKColor RandomColor(Random random, byte alpha = 255) =>
        SKColor.FromHsv(random.Next(360), 35 + random.Next(55), 35 + random.Next(60)).WithAlpha(alpha);

    private static void DrawSky(SKCanvas canvas, int width, int height, Random random)
    {
        using var sky = new SKPaint();
        // The end point lies 30% across the width, so the three evenly spaced colours run slightly
        // aslant.
        sky.Shader = SKShader.CreateLinearGradient(
            new SKPoint(0, 0), new SKPoint(width * 0.3f, height),
            [RandomColor(random), RandomColor(random), RandomColor(random)], null, SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, width, height, sky);

        var sunX = width * (0.15f + (float)random.NextDouble() * 0.7f);
        var sunY = height * (0.1f + (float)random.NextDouble() * 0.25f);
        var sunRadius = Math.Min(width, height) * (0.06f + (float)random.NextDouble() * 0.08f);
        using var sun = new SKPaint { IsAntialias = true };
        // The outer colour has alpha 0, so the sun fades into the sky without a hard rim.
        sun.Shader = SKShader.CreateRadialGradient(new SKPoint(sunX, sunY), sunRadius,
            [new SKColor(255, 245, 200), new SKColor(255, 170, 60, 0)], null, SKShaderTileMode.Clamp);
        canvas.DrawCircle(sunX, sunY, sunRadius, sun);
    }

    private static void DrawShapes(SKCanvas canvas, int width, int height, Random random)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // From 40 to 79 shapes, each with alpha 90 to 229, so those beneath show through.
        var count = 40 + random.Next(40);
        for (var i = 0; i < count; i++)
        {
            paint.Color = RandomColor(random, (byte)(90 + random.Next(140)));
            paint.Style = random.Next(3) == 0 ? SKPaintStyle.Stroke : SKPaintStyle.Fill;
            paint.StrokeWidth = 2 + random.Next(6);
            var x = (float)random.NextDouble() * width;
            var y = (float)random.NextDouble() * height;
            var size = Math.Min(width, height) * (0.02f + (float)random.NextDouble() * 0.09f);
            switch (random.Next(3))
            {
                case 0:
                    canvas.DrawCircle(x, y, size, paint);
                    break;
                case 1:
                    canvas.DrawRect(x, y, size * 1.6f, size, paint);
                    break;
                default:
                    using (var triangle = new SKPath())
                    {
                        triangle.MoveTo(x, y - size);
                        triangle.LineTo(x + size, y + size);
                        triangle.LineTo(x - size, y + size * 0.8f);
                        triangle.Close();
                        canvas.DrawPath(triangle, paint);
                    }
                    break;
            }
        }
    }

    private static void DrawFactory(SKCanvas canvas, int width, int height, Random random)
    {
        // The ground starts 72 to 80% of the way down; buildings stand on this line and the
        // caption band later covers the lowest 16%.
        var ground = height * (0.72f + (float)random.NextDouble() * 0.08f);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, ground), new SKPoint(0, height),
            [new SKColor(70, 70, 75), new SKColor(30, 30, 35)], null, SKShaderTileMode.Clamp);
        canvas.DrawRect(0, ground, width, height - ground, paint);
        // A shader takes precedence over Color, so leaving it set would paint buildings and
        // windows with the ground gradient.
        paint.Shader = null;

        // Starting up to a tenth of the width off the left edge lets the first building be cut by
        // the frame.
        var x = -random.Next(width / 10);
        while (x < width)
        {
            var buildingWidth = width * (0.08f + (float)random.NextDouble() * 0.16f);
            var buildingHeight = height * (0.12f + (float)random.NextDouble() * 0.3f);
            var top = ground - buildingHeight;
            paint.Color = SKColor.FromHsv(random.Next(360), 10 + random.Next(20), 20 + random.Next(30));
            canvas.DrawRect(x, top, buildingWidth, buildingHeight, paint);

            // The window side sets the whole grid: a building 180 wide gets windows of 20,
            // starting 14 in and 32 apart, which makes five columns. The minimum of 4 limits the
            // number of windows on narrow buildings.
            var window = Math.Max(4f, buildingWidth / 9f);
            for (var wy = top + window; wy < ground - window * 1.5f; wy += window * 1.8f)
            {
                for (var wx = x + window * 0.7f; wx < x + buildingWidth - window; wx += window * 1.6f)
                {
                    paint.Color = random.Next(3) == 0 ? new SKColor(255, 220, 120) : new SKColor(40, 50, 70);
                    canvas.DrawRect(wx, wy, window, window * 1.1f, paint);
                }
            }

            if (random.Next(2) == 0)
            {
                DrawChimney(canvas, x + buildingWidth * 0.6f, top, buildingWidth * 0.15f, height * 0.18f, random);
            }

            // The gap is 1% of the width. The sum is cut to whole pixels because x is an int.
            x += (int)(buildingWidth + width * 0.01f);
        }
    }

    private static void DrawChimney(SKCanvas canvas, float x, float top, float width, float height, Random random)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(120, 50, 40) };
        canvas.DrawRect(x, top - height, width, height, paint);
        paint.Color = new SKColor(230, 230, 230);
        canvas.DrawRect(x, top - height * 0.8f, width, height * 0.08f, paint);
        // Six puffs drift right and up by 0.9 chimney widths each, growing while their alpha falls
        // from 150 to 50.
        for (var i = 0; i < 6; i++)
        {
            paint.Color = new SKColor(220, 220, 225, (byte)(150 - i * 20));
            canvas.DrawCircle(x + width / 2 + i * width * 0.9f, top - height - i * width * 0.9f,
                width * (0.6f + i * 0.35f + (float)random.NextDouble() * 0.2f), paint);
        }
    }

    private static void DrawCaption(SKCanvas canvas, int width, int height, string caption, string subtitle)
    {
        var bandHeight = height * 0.16f;
        using var band = new SKPaint { Color = new SKColor(0, 0, 0, 150) };
        canvas.DrawRect(0, height - bandHeight, width, bandHeight, band);

        // Thumbnails crop the picture to their own shape around its centre: a square slot keeps the middle
        // square of a landscape picture. The words stay within that middle, centred, so no crop cuts them.
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var font = new SKFont(Typeface.Value, bandHeight * 0.38f);
        var room = Math.Min(width, height) * 0.9f;
        // Shrinks by one point until the caption fits. At 1280 by 854 the room is about 768 pixels
        // and the size starts near 52. The loop ends once the size is 8 or less, even if the text
        // is still too wide, so a very long caption cannot drive it to zero.
        while (font.MeasureText(caption) > room && font.Size > 8)
        {
            font.Size -= 1;
        }

        canvas.DrawText(caption, width / 2f, height - bandHeight * 0.48f, SKTextAlign.Center, font, text);

        using var small = new SKFont(Typeface.Value, bandHeight * 0.2f);
        while (small.MeasureText(subtitle) > room && small.Size > 8)
        {
            small.Size -= 1;
        }

        text.Color = new SKColor(230, 230, 230);
        canvas.DrawText(subtitle, width / 2f, height - bandHeight * 0.16f, SKTextAlign.Center, small, text);
    }
}
