namespace Zavod.ContentService.Importing;

/// <summary>
/// The picture and video types an import takes, each known by its extension (which decides the
/// served content type) and by the first bytes of its content, which must agree.
/// </summary>
internal static class MediaKind
{
    public const int HeaderBytes = 12;

    private static readonly Dictionary<string, string> KindByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".jpg"] = "JPEG",
        [".jpeg"] = "JPEG",
        [".png"] = "PNG",
        [".webp"] = "WebP",
        [".mp4"] = "MP4",
    };

    public const string Accepted = "JPEG (.jpg, .jpeg), PNG (.png), WebP (.webp) and MP4 (.mp4)";

    /// <summary>The kind the extension names, or null for an extension not taken.</summary>
    public static string? ByExtension(string path) => KindByExtension.GetValueOrDefault(Path.GetExtension(path));

    /// <summary>The kind the first bytes show, or null when they are none of the kinds taken.</summary>
    public static string? ByContent(ReadOnlySpan<byte> header) => header switch
    {
        [0xFF, 0xD8, 0xFF, ..] => "JPEG",
        [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, ..] => "PNG",
        [(byte)'R', (byte)'I', (byte)'F', (byte)'F', _, _, _, _, (byte)'W', (byte)'E', (byte)'B', (byte)'P', ..] => "WebP",
        [_, _, _, _, (byte)'f', (byte)'t', (byte)'y', (byte)'p', ..] => "MP4",
        _ => null,
    };
}
