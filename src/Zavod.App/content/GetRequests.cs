using System.Globalization;
using Zavod.Engine.Json;
using Zavod.Engine.Net;

namespace Zavod.App.Content;

/// <summary>
/// The content service's GET operations. Each one blocks the calling thread (the frame) until the whole
/// body has arrived, then returns the parsed records; a failed request or parse raises its error to the
/// caller. Nothing is cached: every call asks the service.
/// </summary>
public static class GetRequests
{
    private const string allNewsLimited = "/api/news/all-limited/offset/%1/limit/%2";
    private const string allNews = "/api/news/all/";
    private const string oneNews = "/api/news/one/";
    private const string allArticleGroups = "/api/article/all/";
    private const string oneArticleGroup = "/api/article/one-group/";
    private const string oneArticle = "/api/article/one/";
    private const string gallery = "/api/gallery/all/";
    private const string allPhotoAlbums = "/api/gallery/all-photos-albums/";
    private const string allPhotoAlbumsLimited = "/api/gallery/all-photos-albums-limited/offset/%1/limit/%2/";
    private const string onePhotoAlbum = "/api/gallery/one-photos-album/";
    private const string allVideoAlbums = "/api/gallery/all-videos-albums/";
    private const string oneVideoAlbum = "/api/gallery/one-videos-album/";
    private const string allVideos = "/api/gallery/all-videos/";
    private const string allVideosLimited = "/api/gallery/all-videos-limited/offset/%1/limit/%2/";

    /// <summary>How long a GET waits for the embedded service to start: a first start seeds its records.</summary>
    private static readonly TimeSpan EmbeddedStartWait = TimeSpan.FromSeconds(100);

    /// <summary>The body of the most recent GET, stored before it is parsed.</summary>
    public static string response = string.Empty;

    public static ArticleGroup[] GetAllArticleGroups() => GetArray<ArticleGroup>(Fixed(allArticleGroups));

    public static ArticleGroup GetArticleGroup(int id) => GetRecord<ArticleGroup>(WithId(oneArticleGroup, id));

    public static Article GetArticle(int id) => GetRecord<Article>(WithId(oneArticle, id));

    public static News[] GetAllNews() => GetArray<News>(Fixed(allNews));

    public static News[] GetAllNewsLimit(int offset, int limit) =>
        AtMost(limit, GetArray<News>(Paged(allNewsLimited, offset, limit)), allNewsLimited);

    public static News GetOneNews(int id) => GetRecord<News>(WithId(oneNews, id));

    public static Gallery GetGallery() => GetRecord<Gallery>(Fixed(gallery));

    public static VideosAlbum[] GetAllVideoGallery() => GetArray<VideosAlbum>(Fixed(allVideoAlbums));

    public static VideosAlbum GetVideosAlbum(int id) => GetRecord<VideosAlbum>(WithId(oneVideoAlbum, id));

    public static PhotosAlbum[] GetAllPhotoGallery() => GetArray<PhotosAlbum>(Fixed(allPhotoAlbums));

    /// <summary>An empty body means no more albums.</summary>
    public static PhotosAlbum[] GetAllPhotoGalleryLimit(int offset, int limit) =>
        AtMost(limit, GetArray<PhotosAlbum>(Paged(allPhotoAlbumsLimited, offset, limit), emptyBodyIsEmpty: true), allPhotoAlbumsLimited);

    public static PhotosAlbum GetPhotosAlbum(int id) => GetRecord<PhotosAlbum>(WithId(onePhotoAlbum, id));

    public static VideoItem[] GetAllVideos() => GetArray<VideoItem>(Fixed(allVideos));

    /// <summary>An empty body means no more videos.</summary>
    public static VideoItem[] GetAllVideosLimit(int offset, int limit) =>
        AtMost(limit, GetArray<VideoItem>(Paged(allVideosLimited, offset, limit), emptyBodyIsEmpty: true), allVideosLimited);

    internal static string Fixed(string path) => Base() + path;

    /// <summary>The path up to the identifier, the identifier, then "/".</summary>
    internal static string WithId(string pathBeforeId, int id) =>
        Base() + pathBeforeId + Decimal(id) + "/";

    /// <summary>"%1" becomes the offset first, then "%2" the limit.</summary>
    internal static string Paged(string path, int offset, int limit) =>
        (Base() + path)
            .Replace("%1", Decimal(offset), StringComparison.Ordinal)
            .Replace("%2", Decimal(limit), StringComparison.Ordinal);

    /// <summary>
    /// A page longer than asked for is a faulty answer, refused whole: the screens would otherwise build a card
    /// for every item of it (100,000 where 10 were asked), and its next page would start at the wrong offset.
    /// </summary>
    internal static T[] AtMost<T>(int limit, T[] page, string path) =>
        page.Length <= Math.Max(limit, 0)
            ? page
            : throw new InvalidDataException($"{path} answered {page.Length} items where at most {Decimal(limit)} were asked for.");

    /// <summary>
    /// The base address, once known: a GET asked while the embedded service is still starting (a menu
    /// opened straight from the command line, a slow first start) waits for it. That wait is for this
    /// process's own service coming up, not for a peer, so it has its own bound.
    /// </summary>
    private static string Base()
    {
        BackendConstants.WaitForHost(EmbeddedStartWait);
        return BackendConstants.SCHEME_DOMAIN;
    }

    internal static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static T[] GetArray<T>(string url, bool emptyBodyIsEmpty = false)
    {
        var body = Download(url);
        return emptyBodyIsEmpty && body.Length == 0 ? [] : JsonHelper.getJsonArray<T>(body);
    }

    private static T GetRecord<T>(string url) => JsonRecords.FromJson<T>(Download(url));

    private static string Download(string url)
    {
        response = Fetch(url);
        return response;
    }

    /// <summary>One blocking GET of the service's text.</summary>
    internal static string Fetch(string url)
    {
        if (BackendConstants.Host.Length == 0)
        {
            throw new InvalidOperationException(
                $"The content service's address is not known yet (asked for {url}): set ContentHost or start the embedded service first.");
        }

        // A new client object for this one call, over the engine's shared connection handler.
        using var client = new BlockingHttpClient();
        return client.GetText(url);
    }
}
