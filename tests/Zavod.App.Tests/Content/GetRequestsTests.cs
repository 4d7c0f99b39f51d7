/*
 * Checks the address, parsing and failure behaviour of each blocking GET against a local server
 * that answers with scripted bodies. Theories pass a call as text, such as
 * "GetAllNewsLimit(0,10)", and Invoke turns it into the real call. GetRequests.response is static
 * and holds the last accepted body, so tests read it to see how far a request came, and Dispose
 * empties it.
 */
using System.Net;
using System.Text.Json;
using Zavod.App.Content;

namespace Zavod.App.Tests.Content;

public sealed class GetRequestsTests : IClassFixture<ScriptedContentServer>, IDisposable
{
    private readonly ScriptedContentServer server;

    /// <summary>
    /// The server is shared by the whole class, but xUnit builds an instance per test case, so the
    /// client is pointed at it each time.
    /// </summary>
    public GetRequestsTests(ScriptedContentServer server)
    {
        this.server = server;
        server.Use();
    }

    /// <summary>
    /// Each key must match an arm of Invoke letter for letter, without a space after the comma.
    /// nameof follows a renamed method but the arms are plain strings, so a rename shows up as an
    /// ArgumentException at run time. The paths are compared exactly too: the limited news path has
    /// no trailing slash, while the other limited paths do.
    /// </summary>
    public static TheoryData<string, string> Addresses => new()
    {
        { nameof(GetRequests.GetAllNewsLimit) + "(0,10)", "/api/news/all-limited/offset/0/limit/10" },
        { nameof(GetRequests.GetAllNewsLimit) + "(30,10)", "/api/news/all-limited/offset/30/limit/10" },
        { nameof(GetRequests.GetAllNews), "/api/news/all/" },
        { nameof(GetRequests.GetOneNews) + "(42)", "/api/news/one/42/" },
        { nameof(GetRequests.GetOneNews) + "(-7)", "/api/news/one/-7/" },
        { nameof(GetRequests.GetAllArticleGroups), "/api/article/all/" },
        { nameof(GetRequests.GetArticleGroup) + "(3)", "/api/article/one-group/3/" },
        { nameof(GetRequests.GetArticle) + "(12)", "/api/article/one/12/" },
        { nameof(GetRequests.GetGallery), "/api/gallery/all/" },
        { nameof(GetRequests.GetAllPhotoGallery), "/api/gallery/all-photos-albums/" },
        { nameof(GetRequests.GetAllPhotoGalleryLimit) + "(10,10)", "/api/gallery/all-photos-albums-limited/offset/10/limit/10/" },
        { nameof(GetRequests.GetAllPhotoGalleryLimit) + "(-1,5)", "/api/gallery/all-photos-albums-limited/offset/-1/limit/5/" },
        { nameof(GetRequests.GetPhotosAlbum) + "(8)", "/api/gallery/one-photos-album/8/" },
        { nameof(GetRequests.GetAllVideoGallery), "/api/gallery/all-videos-albums/" },
        { nameof(GetRequests.GetVideosAlbum) + "(4)", "/api/gallery/one-videos-album/4/" },
        { nameof(GetRequests.GetAllVideos), "/api/gallery/all-videos/" },
        { nameof(GetRequests.GetAllVideosLimit) + "(20,10)", "/api/gallery/all-videos-limited/offset/20/limit/10/" },
    };

    public static TheoryData<string> ArrayOperations => new()
    {
        nameof(GetRequests.GetAllNewsLimit) + "(0,10)",
        nameof(GetRequests.GetAllNews),
        nameof(GetRequests.GetAllArticleGroups),
        nameof(GetRequests.GetAllPhotoGallery),
        nameof(GetRequests.GetAllPhotoGalleryLimit) + "(0,10)",
        nameof(GetRequests.GetAllVideoGallery),
        nameof(GetRequests.GetAllVideos),
        nameof(GetRequests.GetAllVideosLimit) + "(0,10)",
    };

    public void Dispose() => GetRequests.response = string.Empty;

    [Fact]
    public void ANullElementOfAListNeverReachesTheScreens()
    {
        // Null elements are dropped on arrival, so three elements become one item and callers need
        // no null check.
        server.Answer("/api/news/all-limited/offset/0/limit/10", "[null,{\"id\":5},null]");

        Assert.Equal([5], GetRequests.GetAllNewsLimit(0, 10).Select(n => n.id));
    }

    [Theory]
    [MemberData(nameof(Addresses))]
    public void EachOperationAsksItsOwnAddress(string call, string path)
    {
        // The scripted body must have the shape the call parses. "/one" also covers one-group,
        // one-photos-album and one-videos-album, which are objects; "/gallery/all/" is the one
        // list-like address that answers with an object. "/api/gallery/all-videos/" matches
        // neither test and gets an array.
        server.Answer(path, path.Contains("/one", StringComparison.Ordinal) || path.EndsWith("/gallery/all/", StringComparison.Ordinal) ? "{}" : "[]");
        Invoke(call);
        // Exactly one request may arrive, so a retry or an additional call would fail here.
        var received = Assert.Single(server.Requests);
        Assert.Equal(("GET", path), (received.Method, received.Path));
    }

    [Theory]
    [InlineData(nameof(GetRequests.GetAllPhotoGalleryLimit) + "(0,10)", "/api/gallery/all-photos-albums-limited/offset/0/limit/10/")]
    [InlineData(nameof(GetRequests.GetAllVideosLimit) + "(0,10)", "/api/gallery/all-videos-limited/offset/0/limit/10/")]
    public void AnEmptyBodyEndsTheAlbumAndVideoPages(string call, string path)
    {
        // For these two paged calls an empty body means that there are no more items, so the
        // result is an empty array and no error.
        server.Answer(path, string.Empty);
        Assert.Empty(Invoke(call));
        Assert.Equal(string.Empty, GetRequests.response);
    }

    [Theory]
    [InlineData(nameof(GetRequests.GetAllNewsLimit) + "(0,10)", "/api/news/all-limited/offset/0/limit/10")]
    [InlineData(nameof(GetRequests.GetAllNews), "/api/news/all/")]
    [InlineData(nameof(GetRequests.GetAllArticleGroups), "/api/article/all/")]
    [InlineData(nameof(GetRequests.GetAllPhotoGallery), "/api/gallery/all-photos-albums/")]
    [InlineData(nameof(GetRequests.GetAllVideoGallery), "/api/gallery/all-videos-albums/")]
    [InlineData(nameof(GetRequests.GetAllVideos), "/api/gallery/all-videos/")]
    [InlineData(nameof(GetRequests.GetOneNews) + "(42)", "/api/news/one/42/")]
    [InlineData(nameof(GetRequests.GetGallery), "/api/gallery/all/")]
    public void AnEmptyBodyIsAParseErrorElsewhere(string call, string path)
    {
        // The limited news call is in this list too: unlike the album and video pages, it does not
        // accept an empty body as the end.
        server.Answer(path, string.Empty);
        Assert.ThrowsAny<JsonException>(() => Invoke(call));
    }

    /// <summary>
    /// No answer is scripted, so this relies on the server's reply to an unscripted path being an
    /// empty array; an empty body would raise in most of these calls.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArrayOperations))]
    public void AnEmptyArrayGivesNoItems(string call) => Assert.Empty(Invoke(call));

    [Theory]
    [InlineData(400)]
    [InlineData(404)]
    [InlineData(500)]
    public void AnErrorStatusRaisesAndReturnsNothing(int status)
    {
        // A marker that must survive: the status has to be checked before the body is stored. The
        // body itself is a valid record, so only the status can cause the error.
        GetRequests.response = "previous";
        server.Answer("/api/news/one/5/", "{\"id\":5,\"name\":\"not this\"}", status);
        var error = Assert.Throws<HttpRequestException>(() => GetRequests.GetOneNews(5));
        Assert.Equal((HttpStatusCode)status, error.StatusCode);
        Assert.Equal("previous", GetRequests.response);
    }

    /// <summary>
    /// Four ways to be wrong: an array for an object, text for a number, the literal null, and no
    /// JSON at all. The JSON library reads the literal null without an error, so the client has to
    /// refuse that one itself.
    /// </summary>
    [Theory]
    [InlineData("/api/news/one/5/", "[]")]
    [InlineData("/api/news/one/5/", "{\"id\":\"five\"}")]
    [InlineData("/api/news/one/5/", "null")]
    [InlineData("/api/news/one/5/", "<html>bad gateway</html>")]
    public void ABodyOfTheWrongShapeIsAParseError(string path, string body)
    {
        server.Answer(path, body);
        Assert.ThrowsAny<JsonException>(() => GetRequests.GetOneNews(5));
        // The body is stored before it is parsed, so it can still be read after a parse error,
        // whereas an error status leaves the old value.
        Assert.Equal(body, GetRequests.response);
    }

    [Fact]
    public void RecordsArriveWithEveryField()
    {
        // The second record has nothing but an ID, to show that a missing tag list arrives as an
        // empty array and not as null.
        server.Answer("/api/news/all-limited/offset/0/limit/10",
            "[{\"id\":1,\"date\":\"01.02.2025\",\"tags\":[3,7],\"name\":\"Пуск\",\"text\":\"<p>Цех</p>\",\"mainPic\":\"https://x/1.jpg\",\"video\":\"https://x/1.mp4\",\"otherPics\":[\"https://x/2.jpg\"]},{\"id\":2}]");
        var news = GetRequests.GetAllNewsLimit(0, 10);
        Assert.Equal(2, news.Length);
        var first = news[0];
        Assert.Equal((1, "01.02.2025", "Пуск", "<p>Цех</p>", "https://x/1.jpg", "https://x/1.mp4"), (first.id, first.date, first.name, first.text, first.mainPic, first.video));
        Assert.Equal([3, 7], first.tags);
        Assert.Equal(["https://x/2.jpg"], first.otherPics);
        Assert.Empty(news[1].tags);
    }

    /// <summary>
    /// Turns the text of a test case into the call. Single records are wrapped in a one-element
    /// array so that lists and records share one return type. Text without an arm raises
    /// ArgumentException, which the parse-error tests do not accept, so a typing mistake cannot
    /// pass as the expected failure.
    /// </summary>
    private static object[] Invoke(string call) => call switch
    {
        "GetAllNewsLimit(0,10)" => GetRequests.GetAllNewsLimit(0, 10),
        "GetAllNewsLimit(30,10)" => GetRequests.GetAllNewsLimit(30, 10),
        "GetAllNews" => GetRequests.GetAllNews(),
        "GetOneNews(42)" => [GetRequests.GetOneNews(42)],
        "GetOneNews(-7)" => [GetRequests.GetOneNews(-7)],
        "GetAllArticleGroups" => GetRequests.GetAllArticleGroups(),
        "GetArticleGroup(3)" => [GetRequests.GetArticleGroup(3)],
        "GetArticle(12)" => [GetRequests.GetArticle(12)],
        "GetGallery" => [GetRequests.GetGallery()],
        "GetAllPhotoGallery" => GetRequests.GetAllPhotoGallery(),
        "GetAllPhotoGalleryLimit(0,10)" => GetRequests.GetAllPhotoGalleryLimit(0, 10),
        "GetAllPhotoGalleryLimit(10,10)" => GetRequests.GetAllPhotoGalleryLimit(10, 10),
        "GetAllPhotoGalleryLimit(-1,5)" => GetRequests.GetAllPhotoGalleryLimit(-1, 5),
        "GetPhotosAlbum(8)" => [GetRequests.GetPhotosAlbum(8)],
        "GetAllVideoGallery" => GetRequests.GetAllVideoGallery(),
        "GetVideosAlbum(4)" => [GetRequests.GetVideosAlbum(4)],
        "GetAllVideos" => GetRequests.GetAllVideos(),
        "GetAllVideosLimit(0,10)" => GetRequests.GetAllVideosLimit(0, 10),
        "GetAllVideosLimit(20,10)" => GetRequests.GetAllVideosLimit(20, 10),
        _ => throw new ArgumentException(call),
    };
}
