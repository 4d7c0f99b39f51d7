using System.Text;

namespace Zavod.App.AR.Scanner;

/// <summary>
/// Reads a recognised photograph's metadata: the Base64 form (standard alphabet, padded) of its
/// video's address in ASCII, whose characters from index 45 on name the stored copy. The text
/// comes from the recognition service, so it is checked before it names an address or a file.
/// </summary>
public static class TargetMetadata
{
    /// <summary>Where the stored file's name starts in the metadata text.</summary>
    public const int NameStart = 45;

    /// <summary>The address, or null with the reason when the text is not a Base64 http(s) address of the expected length.</summary>
    public static string? DecodeAddress(string? meta, out string problem)
    {
        if (meta is null || meta.Length < NameStart)
        {
            problem = $"the metadata is {meta?.Length ?? 0} characters long, shorter than {NameStart}";
            return null;
        }

        // Base64 readers skip white space, as the service's own reader does; anything else outside the alphabet is refused.
        var bytes = new byte[meta.Length];
        if (!Convert.TryFromBase64String(meta, bytes, out var written))
        {
            problem = "the metadata is not Base64 text";
            return null;
        }

        // Bytes above 127 become "?", as an ASCII reading of the address would have them.
        var address = Encoding.ASCII.GetString(bytes, 0, written);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = "the metadata does not decode to an http(s) address";
            return null;
        }

        problem = string.Empty;
        return address;
    }

    /// <summary>The stored file's name as the metadata gives it, from index 45 on (empty for exactly 45 characters).</summary>
    public static string StoredName(string meta) => meta.Length > NameStart ? meta[NameStart..] : string.Empty;

    /// <summary>
    /// The stored video's path: the folder, "/", the name and the extension. A "/" of the Base64
    /// alphabet would put the file in a subfolder that does not exist, so it is written as "_",
    /// which the alphabet never uses; the file stays at the folder's top level, where every launch clears it.
    /// </summary>
    public static string StoredPath(string folder, string meta, string extension) =>
        folder + "/" + StoredName(meta).Replace('/', '_') + extension;
}
