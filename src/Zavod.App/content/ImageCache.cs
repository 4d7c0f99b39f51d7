using Zavod.Engine.Media;

namespace Zavod.App.Content;

/// <summary>
/// Every news picture downloaded in this run, by its exact address, so each address is fetched once and
/// the article page can show and share what the card already loaded. Never cleared; frame thread only.
/// </summary>
public static class ImageCache
{
    private static readonly Dictionary<string, Sprite> cachedImages = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture2D> cachedTextures = new(StringComparer.Ordinal);

    public static bool HasCachedImage(string url) => cachedImages.ContainsKey(url);

    /// <summary>The sprite held for the address; <see cref="KeyNotFoundException"/> if there is none.</summary>
    public static Sprite GetCachedImage(string url) => cachedImages[url];

    /// <summary>The texture held for the address, pixels readable; <see cref="KeyNotFoundException"/> if there is none.</summary>
    public static Texture2D GetCachedTexture(string url) => cachedTextures[url];

    /// <summary>Adds both; an address already held raises <see cref="ArgumentException"/> and changes nothing.</summary>
    public static void AddImage(string url, Sprite sprite, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (cachedImages.ContainsKey(url) || cachedTextures.ContainsKey(url))
        {
            throw new ArgumentException($"The image cache already holds a picture for {url}.", nameof(url));
        }

        cachedImages.Add(url, sprite);
        cachedTextures.Add(url, texture);
    }
}
