using System.Collections;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Net;

namespace Zavod.App.Content;

/// <summary>The picture GET that every screen's picture download starts with.</summary>
public static class PictureDownload
{
    /// <summary>
    /// A frame routine that fetches a picture and hands the decoded texture, which the receiver then owns, to
    /// <paramref name="arrived"/>. A failure (no address, network, HTTP status, not a picture, too large) logs the
    /// address and then the error text, both as errors, and calls nothing. Ending the routine early aborts the request.
    /// </summary>
    public static IEnumerator Fetch(string url, Action<Texture2D> arrived)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error(url ?? string.Empty);
            Log.Error("No picture address");
            yield break;
        }

        using var request = HttpRequest.GetTexture(url);
        yield return request.SendRequest();

        var texture = (request.DownloadHandler as DownloadHandlerTexture)?.Texture;
        if (request.IsNetworkError || request.IsHttpError || texture is null)
        {
            Log.Error(url);
            Log.Error(request.Error ?? "No picture in the answer");
            yield break;
        }

        arrived(texture);
    }
}
