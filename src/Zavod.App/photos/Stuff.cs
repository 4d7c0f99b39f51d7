using System.Collections;
using System.Numerics;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Net;
using Zavod.Engine.Scenes;

namespace Zavod.App.Photos;

/// <summary>Downloads one picture and shows its top-left 600 x 600 pixels, centred, on a sprite renderer.</summary>
public class Stuff : Component
{
    /// <summary>The side of the square shown.</summary>
    public const int Side = 600;

    public SpriteRenderer? spriteRenderer;

    /// <summary>The sprite last downloaded.</summary>
    public Sprite? targetSprite;

    public void StartDownload(string url) => StartRoutine(Download(url));

    /// <summary>
    /// The 600 x 600 square at the picture's corner (0, 0), pivot at its centre; a picture smaller than that on
    /// either side is shown whole, since there is no such square in it.
    /// </summary>
    public static Sprite SpriteOf(Texture2D texture) =>
        texture.Width < Side || texture.Height < Side
            ? Sprite.Create(texture, 0, 0, texture.Width, texture.Height, new Vector2(0.5f, 0.5f))
            : Sprite.Create(texture, 0, 0, Side, Side, new Vector2(0.5f, 0.5f));

    private IEnumerator Download(string url)
    {
        // Disposing the request releases it when the routine ends, also on failure.
        using var request = HttpRequest.GetTexture(url);
        yield return request.SendRequest();
        var texture = (request.DownloadHandler as DownloadHandlerTexture)?.Texture;
        if (request.IsNetworkError || request.IsHttpError || texture is null)
        {
            texture?.Dispose();
            Log.Info(request.Error ?? $"No picture in the answer from {url}");
            yield break;
        }

        targetSprite = SpriteOf(texture);
        if (spriteRenderer is not null)
        {
            spriteRenderer.Sprite = targetSprite;
            HeldTexture.Hold(spriteRenderer.GameObject, texture);
        }
        else
        {
            HeldTexture.Hold(GameObject, texture);
        }
    }
}
