using StbImageSharp;

namespace Zavod.Window.Tests;

/// <summary>A screenshot read back from its PNG, with pixels addressed from the top-left corner.</summary>
internal sealed class Screenshot
{
    private readonly ImageResult image;

    private Screenshot(ImageResult image) => this.image = image;

    public int Width => image.Width;

    public int Height => image.Height;

    public static Screenshot Load(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var index = ((y * image.Width) + x) * 4;
        return (image.Data[index], image.Data[index + 1], image.Data[index + 2]);
    }

    /// <summary>The share of pixels in a region (fractions of the size) that are close to a colour.</summary>
    public double ShareNear(double left, double top, double right, double bottom, (byte R, byte G, byte B) colour, int tolerance = 24)
    {
        var hits = 0;
        var total = 0;
        for (var y = (int)(top * Height); y < (int)(bottom * Height); y++)
        {
            for (var x = (int)(left * Width); x < (int)(right * Width); x++)
            {
                var (r, g, b) = Pixel(x, y);
                total++;
                if (Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance)
                {
                    hits++;
                }
            }
        }

        return total == 0 ? 0 : hits / (double)total;
    }
}
