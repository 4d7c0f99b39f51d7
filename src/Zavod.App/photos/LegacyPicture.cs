using System.Collections;
using System.Numerics;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Net;
using Zavod.Engine.UI;

namespace Zavod.App.Photos;

/// <summary>
/// The picture download of the older screens: no image cache, one request per view. A picture that does not
/// arrive leaves the view as its template made it (no sprite is made of an empty texture).
/// </summary>
public static class LegacyPicture
{
    /// <summary>Fetches a picture and shows it on an image as a sprite of the whole texture, pivot at (0, 0).</summary>
    public static IEnumerator IntoImage(string address, Image view) =>
        Fetch(address, texture =>
        {
            view.Sprite = Sprite.Create(texture, 0, 0, texture.Width, texture.Height, Vector2.Zero);
            view.Color = Engine.Rendering.Color.White;
            return view;
        });

    /// <summary>
    /// Fetches a picture for a raw image. <paramref name="failed"/> gets the error text of a failure,
    /// <paramref name="arrived"/> runs before the texture is shown.
    /// </summary>
    public static IEnumerator IntoRawImage(string address, RawImage view, Action<string>? failed = null, Action? arrived = null) =>
        Fetch(
            address,
            texture =>
            {
                arrived?.Invoke();
                view.Texture = texture;
                view.Color = Engine.Rendering.Color.White;
                return view;
            },
            failed);

    private static IEnumerator Fetch(string address, Func<Texture2D, Graphic> show, Action<string>? failed = null)
    {
        using var request = HttpRequest.GetTexture(address);
        yield return request.SendRequest();
        var texture = (request.DownloadHandler as DownloadHandlerTexture)?.Texture;
        if (request.IsNetworkError || request.IsHttpError || texture is null)
        {
            texture?.Dispose();
            failed?.Invoke(request.Error ?? $"No picture in the answer from {address}");
            yield break;
        }

        HeldTexture.Hold(show(texture).GameObject, texture);
    }

    /// <summary>Logs a failed picture at the normal level, as the older screens do.</summary>
    public static void LogFailure(string error) => Log.Info(error);
}
