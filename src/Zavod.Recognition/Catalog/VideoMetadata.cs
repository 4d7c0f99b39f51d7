using System.Text;

namespace Zavod.Recognition.Catalog;

/// <summary>Target metadata as the scanner reads it: the Base64 (standard, padded) of the video's address in ASCII.</summary>
public static class VideoMetadata
{
    public static string FromVideoUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(c => c > 0x7E || c < 0x21))
        {
            throw new TargetInputException("The video address must be printable ASCII without spaces (percent-encode other characters).");
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new TargetInputException($"The video address \"{url}\" is not an absolute http or https address.");
        }

        return Convert.ToBase64String(Encoding.ASCII.GetBytes(url));
    }

    /// <summary>The video address in a metadata text, or null when the text is not such an encoding.</summary>
    public static string? ToVideoUrl(string metadata)
    {
        try
        {
            var text = Encoding.ASCII.GetString(Convert.FromBase64String(metadata));
            return Uri.TryCreate(text, UriKind.Absolute, out _) ? text : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
