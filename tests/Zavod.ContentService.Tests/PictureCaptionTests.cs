/*
 * Renders a captioned picture to a temporary file, decodes it and counts bright pixels in its
 * bottom band, inside and outside the middle square. The caption passes when enough of them lie
 * inside and almost none outside.
 */
using SkiaSharp;
using Zavod.ContentService.Seeding;

namespace Zavod.ContentService.Tests;

/// <summary>A seed picture's caption stays where every thumbnail crop keeps it: the middle square.</summary>
public sealed class PictureCaptionTests
{
    [Theory]
    [InlineData(1280, 854)]
    [InlineData(1024, 576)]
    [InlineData(1024, 1024)]
    public void TheCaptionIsWrittenOnlyInsideTheMiddleSquare(int width, int height)
    {
        var path = Path.Combine(Path.GetTempPath(), $"zavod-caption-{Guid.NewGuid():N}.jpg");
        try
        {
            PictureRenderer.Render(path, width, height, 7, "Поздравление директора с Новым годом и Рождеством", "«Северный станок» · 05.12.2025");
            using var bitmap = SKBitmap.Decode(path);
            var side = Math.Min(width, height);
            // For 1280 by 854 the side is 854 and the square starts at x = 213.
            var left = (width - side) / 2;
            var band = (int)(height * 0.84f);
            var inside = 0;
            var outside = 0;
            for (var y = band; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var pixel = bitmap.GetPixel(x, y);
                    if (pixel.Red > 215 && pixel.Green > 215 && pixel.Blue > 215)
                    {
                        // A margin of a twentieth of the side counts as outside too: with side 854
                        // it is 42, so inside runs from x = 255 to 1024.
                        if (x < left + (side / 20) || x >= left + side - (side / 20))
                        {
                            outside++;
                        }
                        else
                        {
                            inside++;
                        }
                    }
                }
            }

            Assert.True(inside > 200, "the caption is written");
            // A few stray pixels are allowed, as JPEG compression can shift colours.
            Assert.True(outside < 10, $"{outside} bright pixels of the caption lie where a square crop cuts");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
