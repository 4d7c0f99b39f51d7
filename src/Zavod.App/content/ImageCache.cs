using Zavod.App.Shell;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Content;

/// <summary>
/// The news pictures downloaded in this run, by their exact address, so each address is fetched once
/// while its picture is held and the article page shows and shares what the card already loaded.
/// The pixels are kept under a byte budget: after each new picture the least recently used ones go
/// (their texture disposed, its GPU copy with it) until the rest fits, and an address that went is
/// downloaded again when it is shown again. A picture that a view of the running scene still holds
/// (an image showing its sprite, on a page in view or not) is never released: it stays, over the
/// budget if need be, until the view lets go of it. Frame thread only.
/// </summary>
public static class ImageCache
{
    private static readonly Dictionary<string, LinkedListNode<CachedPicture>> pictures = new(StringComparer.Ordinal);

    // Least recently used first.
    private static readonly LinkedList<CachedPicture> recency = new();

    private static long? budgetBytes;

    /// <summary>The pixel bytes the cache keeps when no view holds them; the setting's value unless set here.</summary>
    public static long BudgetBytes
    {
        get => budgetBytes ??= AppSettings.Current.ImageCacheBudgetBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            budgetBytes = value;
        }
    }

    /// <summary>The pixel bytes of every picture held now (the GPU copies of those drawn are as many again).</summary>
    public static long HeldBytes { get; private set; }

    public static int Count => pictures.Count;

    /// <summary>The budget is read from the settings again; the pictures stay, kept for the process.</summary>
    internal static void ResetStatics() => budgetBytes = null;

    public static bool HasCachedImage(string url) => pictures.ContainsKey(url);

    /// <summary>The sprite held for the address, now the most recently used; <see cref="KeyNotFoundException"/> if there is none.</summary>
    public static Sprite GetCachedImage(string url) => Touch(url).Sprite;

    /// <summary>The texture held for the address, pixels readable, now the most recently used; <see cref="KeyNotFoundException"/> if there is none.</summary>
    public static Texture2D GetCachedTexture(string url) => Touch(url).Texture;

    /// <summary>
    /// Adds both, as the most recently used picture, then lets the least recently used pictures that no
    /// view holds go until the rest fits the budget; the picture just added always stays. An address
    /// already held raises <see cref="ArgumentException"/> and changes nothing.
    /// </summary>
    public static void AddImage(string url, Sprite sprite, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(sprite);
        ArgumentNullException.ThrowIfNull(texture);
        if (pictures.ContainsKey(url))
        {
            throw new ArgumentException($"The image cache already holds a picture for {url}.", nameof(url));
        }

        var picture = new CachedPicture(url, sprite, texture, (long)texture.Width * texture.Height * 4);
        pictures.Add(url, recency.AddLast(picture));
        HeldBytes += picture.Bytes;
        Trim();
    }

    private static CachedPicture Touch(string url)
    {
        var node = pictures[url];
        recency.Remove(node);
        recency.AddLast(node);
        return node.Value;
    }

    private static void Trim()
    {
        if (HeldBytes > BudgetBytes)
        {
            Release(BudgetBytes);
        }
    }

    private static void Release(long budget)
    {
        var shown = TexturesInViews();
        var node = recency.First;

        // The last node is the picture just added, which its caller is about to show.
        while (node is { Next: not null } && HeldBytes > budget)
        {
            var next = node.Next;
            var picture = node.Value;
            if (!shown.Contains(picture.Texture) && !shown.Contains(picture.Sprite.Texture))
            {
                recency.Remove(node);
                pictures.Remove(picture.Url);
                HeldBytes -= picture.Bytes;
                picture.Texture.Dispose();
            }

            node = next;
        }
    }

    /// <summary>
    /// The textures that the running scene's images show or will show again: one walk over its objects,
    /// switched off or not, made only when the cache is over its budget.
    /// </summary>
    private static HashSet<Texture2D> TexturesInViews()
    {
        var shown = new HashSet<Texture2D>();
        foreach (var item in SceneManager.ActiveScene.AllObjects())
        {
            if (item.IsDestroyed)
            {
                continue;
            }

            foreach (var image in item.GetComponents<Image>())
            {
                if (image.Sprite is { } sprite)
                {
                    shown.Add(sprite.Texture);
                }
            }

            foreach (var raw in item.GetComponents<RawImage>())
            {
                if (raw.Texture is { } texture)
                {
                    shown.Add(texture);
                }
            }
        }

        return shown;
    }
}
