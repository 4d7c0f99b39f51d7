namespace Zavod.ContentService.Storage;

/// <summary>
/// Turns stored media references into the absolute addresses the records carry,
/// on the service's public base address (scheme and host, no final slash).
/// </summary>
public sealed class MediaAddresses
{
    public const string MediaPrefix = "/media/";

    public MediaAddresses(string baseAddress)
    {
        BaseAddress = baseAddress.TrimEnd('/');
    }

    public string BaseAddress { get; }

    /// <summary>An empty reference stays empty; an http(s) address is kept; a media path is made absolute.</summary>
    public string Absolute(string stored)
    {
        if (stored.Length == 0)
        {
            return "";
        }

        if (IsExternal(stored))
        {
            return stored;
        }

        var segments = stored.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString);
        return BaseAddress + MediaPrefix + string.Join('/', segments);
    }

    /// <summary>A news item without a picture carries the bare base address, which the app reads as "no picture".</summary>
    public string NewsPicture(string stored) => stored.Length == 0 ? BaseAddress : Absolute(stored);

    public static bool IsExternal(string stored) =>
        stored.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
        || stored.StartsWith("http://", StringComparison.OrdinalIgnoreCase);
}
