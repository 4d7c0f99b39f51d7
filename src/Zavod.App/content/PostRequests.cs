using System.Collections;
using Zavod.Engine.Json;
using Zavod.Engine.Logging;
using Zavod.Engine.Net;

namespace Zavod.App.Content;

/// <summary>
/// The content service's searches, as frame routines: the caller starts the returned routine on one of its
/// components, and it ends in exactly one callback, on the frame thread, unless the component is switched
/// off first (then neither) or the body is not a JSON array (then neither; the error goes to the log).
/// </summary>
public static class PostRequests
{
    public const string searchNewsByTags = "/api/news/by-tag/";
    public const string searchNewsByTagsLimited = "/api/news/by-tag-limited/offset/%1/limit/%2/";
    public const string searchPhotoAlbums = "/api/gallery/photos-search/";
    public const string searchVideos = "/api/gallery/videos-search/";

    private const string NewsError = "Error getting news by tags: ";
    private const string PhotoAlbumsError = "Error getting photo albums: ";
    private const string VideosError = "Error getting videos: ";

    public static IEnumerator PostSearchNewsByTags(int[] tagIDs, Action<News[]> callback, Action<long> onError) =>
        Search(
            new RequestSearchNewsByTags { tags = CopyOf(tagIDs) },
            () => BackendConstants.SCHEME_DOMAIN + searchNewsByTags,
            NewsError,
            callback,
            onError);

    public static IEnumerator PostSearchNewsByTagsLimited(int[] tagIDs, int offset, int limit, Action<News[]> callback, Action<long> onError) =>
        Search(
            new RequestSearchNewsByTags { tags = CopyOf(tagIDs) },
            () => GetRequests.Paged(searchNewsByTagsLimited, offset, limit),
            NewsError,
            callback,
            onError,
            limit);

    public static IEnumerator PostSearchPhotoAlbums(string text, Action<PhotosAlbum[]> callback, Action<long> onError) =>
        Search(
            new RequestSearchPhotoAlbums { phrase = text ?? string.Empty },
            () => BackendConstants.SCHEME_DOMAIN + searchPhotoAlbums,
            PhotoAlbumsError,
            callback,
            onError);

    public static IEnumerator PostSearchVideos(string text, Action<VideoItem[]> callback, Action<long> onError) =>
        Search(
            new RequestSearchVideos { phrase = text ?? string.Empty },
            () => BackendConstants.SCHEME_DOMAIN + searchVideos,
            VideosError,
            callback,
            onError);

    /// <summary>A POST of the JSON text as UTF-8 (no byte-order mark), collecting the whole answer; not yet sent.</summary>
    private static HttpRequest FormPostRequest(string url, string json)
    {
        var request = new HttpRequest(url, "POST", new DownloadHandlerBuffer())
        {
            UploadData = System.Text.Encoding.UTF8.GetBytes(json),
        };
        request.SetRequestHeader("Content-Type", "application/json");
        return request;
    }

    // The arguments are captured when the operation is called; the body, the address and the request
    // are made on the routine's first step, when the caller starts it.
    // A paged search (with a limit) that answers more items than asked for reports the error like a failed request.
    private static IEnumerator Search<TBody, TItem>(TBody body, Func<string> address, string errorPrefix, Action<TItem[]> callback, Action<long> onError, int? limit = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(onError);
        return Run();

        IEnumerator Run()
        {
            var json = JsonRecords.ToJson(body);
            using var request = FormPostRequest(address(), json);
            yield return request.SendRequest();

            if (request.IsNetworkError || request.IsHttpError)
            {
                Log.Error(errorPrefix + request.Error);
                onError(request.ResponseCode);
                yield break;
            }

            var text = request.Text ?? string.Empty;
            Log.Info(text);
            var items = JsonHelper.getJsonArray<TItem>(text);
            if (limit is { } most && items.Length > Math.Max(most, 0))
            {
                Log.Error(errorPrefix + $"{items.Length} items answered where at most {most} were asked for");
                onError(request.ResponseCode);
                yield break;
            }

            callback(items);
        }
    }

    private static int[] CopyOf(int[] tagIDs) => tagIDs is null ? [] : (int[])tagIDs.Clone();
}
