using System.Collections;
using Zavod.App.Content;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.UI;

namespace Zavod.App.News;

/// <summary>The picture steps that the news card and the article page share.</summary>
public static class NewsImages
{
    /// <summary>Shows a sprite: opaque white tint, the sprite, aspect kept, the view resized to its pixels; in this order.</summary>
    public static void SetImage(Image view, Sprite sprite)
    {
        view.Color = Engine.Rendering.Color.White;
        view.Sprite = sprite;
        view.PreserveAspect = true;
        view.SetNativeSize();
    }

    /// <summary>
    /// A frame routine that fetches a picture into the image cache, unless another download of the same
    /// address got there first, and then hands the cache's copy to <paramref name="arrived"/>. A failure logs
    /// the address and the error text and leaves everything as it was.
    /// </summary>
    public static IEnumerator Download(string url, string successLogPrefix, Action<string> arrived) =>
        PictureDownload.Fetch(url, texture =>
        {
            Log.Info(successLogPrefix + url);
            var sprite = Sprite.Create(texture, 0, 0, texture.Width, texture.Height, System.Numerics.Vector2.Zero);
            if (!ImageCache.HasCachedImage(url))
            {
                ImageCache.AddImage(url, sprite, texture);
            }
            else
            {
                // The cache keeps the copy that arrived first; this one is not used by anybody.
                texture.Dispose();
            }

            arrived(url);
        });
}
