using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>
/// Local contrast equalisation (CLAHE) before features are taken: a dark night shot, a pale archive
/// print or a dim room keep their corners within a few gray levels, under any fixed corner threshold;
/// stretched locally, they give corners as a well-lit picture does, in the target and the frame alike.
/// </summary>
public static class ContrastNormalizer
{
    /// <summary>A new equalised copy of <paramref name="gray"/>; the caller disposes it. A clip limit of 0 or less only copies.</summary>
    public static Mat Normalize(Mat gray, double clipLimit, int tiles = 8)
    {
        var result = new Mat();
        if (clipLimit <= 0)
        {
            gray.CopyTo(result);
            return result;
        }
        using var clahe = Cv2.CreateCLAHE(clipLimit, new Size(tiles, tiles));
        clahe.Apply(gray, result);
        return result;
    }
}
