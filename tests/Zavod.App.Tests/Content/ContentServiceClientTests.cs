/*
 * Runs the content client's GET and search calls against a content service living in this process,
 * and mostly compares the answers with each other, so few seed values are written down here. A GET
 * returns its records directly or raises; a search is a routine that the runner drives while the
 * test steps the headless host, and it reports through the callbacks of a SearchResults. The
 * constructor points the client at the shared service before each test, and the host is disposed
 * after it.
 */
using System.Net;
using Zavod.App.Content;
using Zavod.Engine.Net;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using NewsItem = Zavod.App.Content.News;

namespace Zavod.App.Tests.Content;

/// <summary>Every endpoint of the real content service, through the client, into the records.</summary>
[Collection(ContentServiceCollection.Name)]
public sealed class ContentServiceClientTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Field initialisers run in the order written, so the headless engine exists before the next
    /// field creates a GameObject.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly SearchRunner runner = new GameObject("search").AddComponent<SearchRunner>();

    /// <summary>
    /// xUnit hands the collection's one fixture to every new instance; the address is static, so it
    /// has to be set again for each test.
    /// </summary>
    public ContentServiceClientTests(ContentServiceFixture service)
    {
        service.Use();
        Service = service;
    }

    private ContentServiceFixture Service { get; }

    public void Dispose() => host.Dispose();

    [Fact]
    public void NewsPagesAndItemsParse()
    {
        // Page and next together must equal the full list, which ties this test to a seed of 10 to
        // 20 news items: with 25, two pages of ten would fall short although paging works.
        var all = GetRequests.GetAllNews();
        var page = GetRequests.GetAllNewsLimit(0, 10);
        var next = GetRequests.GetAllNewsLimit(10, 10);

        Assert.Equal(10, page.Length);
        Assert.Equal(all.Select(n => n.id), page.Concat(next).Select(n => n.id));
        Assert.All(all, n => Assert.False(string.IsNullOrEmpty(n.name) || string.IsNullOrEmpty(n.date) || string.IsNullOrEmpty(n.text)));
        // An offset past the end is an empty page, not an error.
        Assert.Empty(GetRequests.GetAllNewsLimit(1000, 10));

        var one = GetRequests.GetOneNews(page[3].id);
        Assert.Equal((page[3].id, page[3].name, page[3].text), (one.id, one.name, one.text));
        // Kept out of the tuple above, because tuple equality would compare the two arrays by
        // reference, while Assert.Equal on arrays compares their elements.
        Assert.Equal(page[3].tags, one.tags);
    }

    [Fact]
    public void ItemsWithoutAPictureCarryTheBaseAddressTheClientUses()
    {
        var all = GetRequests.GetAllNews();
        // Both kinds must occur, since Assert.All passes on an empty sequence. If the service
        // wrote a base address other than the client's into items without a picture, HasImage
        // would be true for them and this line would fail.
        Assert.Contains(all, n => !n.HasImage());
        Assert.Contains(all, n => n.HasImage());
        Assert.All(all.Where(n => n.HasImage()), n => Assert.StartsWith(BackendConstants.SCHEME_DOMAIN + "/", n.mainPic, StringComparison.Ordinal));
    }

    [Fact]
    public async Task APictureNamedByARecordArrivesAsATexture()
    {
        var news = GetRequests.GetAllNews().First(n => n.HasImage());
        using var request = HttpRequest.GetTexture(news.mainPic);
        request.SendRequest();
        await host.StepUntilAsync(() => request.IsDone, Patience);

        // Checked before the handler is read, so a failed transfer shows its result here and not
        // as a missing texture.
        Assert.Equal(HttpRequestResult.Success, request.Result);
        using var texture = ((DownloadHandlerTexture)request.DownloadHandler).Texture!;
        Assert.True(texture.Width > 1 && texture.Height > 1);
    }

    [Fact]
    public void TheTagDirectoryLoads()
    {
        // TagsController.tagsList is static, so the loaded tags are cleared even when an assertion
        // fails, and later tests don't find them.
        try
        {
            TagsController.GetAllTags();
            Assert.NotEmpty(TagsController.tagsList);
            var first = TagsController.tagsList[0];
            // The upper-case name shows that the lookup ignores case. Exactly one ID is expected,
            // so the first tag's name must not match another tag as well.
            Assert.Equal([first.id], TagsController.GetTagIDsFromString("#" + first.name.ToUpperInvariant()));
        }
        finally
        {
            TagsController.tagsList.Clear();
        }
    }

    [Fact]
    public void ArticleGroupsAndArticlesParse()
    {
        var groups = GetRequests.GetAllArticleGroups();
        Assert.NotEmpty(groups);
        // The article check below reads items[0], so a group with articles is picked; First raises
        // if the seed has none.
        var group = groups.First(g => g.items.Length > 0);
        var again = GetRequests.GetArticleGroup(group.id);
        Assert.Equal((group.name, group.items.Length), (again.name, again.items.Length));

        var article = GetRequests.GetArticle(group.items[0].id);
        Assert.Equal((group.items[0].id, group.items[0].name), (article.id, article.name));
        Assert.False(string.IsNullOrEmpty(article.text));
    }

    [Fact]
    public void PhotoAlbumsParse()
    {
        var gallery = GetRequests.GetGallery();
        var albums = GetRequests.GetAllPhotoGallery();
        Assert.NotEmpty(albums);
        // Sequences are compared in order, so the combined gallery and the album list must agree
        // on sorting as well as on IDs.
        Assert.Equal(albums.Select(a => a.id), gallery.photoAlbums.Select(a => a.id));

        var page = GetRequests.GetAllPhotoGalleryLimit(0, 2);
        Assert.Equal(albums.Take(2).Select(a => a.id), page.Select(a => a.id));
        Assert.Empty(GetRequests.GetAllPhotoGalleryLimit(1000, 10));

        var album = GetRequests.GetPhotosAlbum(albums[0].id);
        Assert.Equal((albums[0].name, albums[0].pictures.Length), (album.name, album.pictures.Length));
        Assert.NotEmpty(album.pictures);
    }

    [Fact]
    public void VideosAndVideoAlbumsParse()
    {
        var gallery = GetRequests.GetGallery();
        var videoAlbums = GetRequests.GetAllVideoGallery();
        Assert.NotEmpty(videoAlbums);
        Assert.Equal(videoAlbums.Select(a => a.id), gallery.videoAlbums.Select(a => a.id));
        var videoAlbum = GetRequests.GetVideosAlbum(videoAlbums[0].id);
        Assert.Equal(videoAlbums[0].videos, videoAlbum.videos);

        var videos = GetRequests.GetAllVideos();
        Assert.NotEmpty(videos);
        Assert.All(videos, v => Assert.False(string.IsNullOrEmpty(v.video) || string.IsNullOrEmpty(v.preview)));
        // A page from offset 0 must be the start of the full list, so both calls need the same
        // order.
        Assert.Equal(videos.Take(1).Select(v => v.id), GetRequests.GetAllVideosLimit(0, 1).Select(v => v.id));
        Assert.Empty(GetRequests.GetAllVideosLimit(1000, 10));
    }

    [Theory]
    [InlineData("news", HttpStatusCode.NotFound)]
    [InlineData("article", HttpStatusCode.NotFound)]
    [InlineData("album", HttpStatusCode.NotFound)]
    [InlineData("paging", HttpStatusCode.BadRequest)]
    [InlineData("limit", HttpStatusCode.BadRequest)]
    public void TheServiceRefusalsRaise(string call, HttpStatusCode status)
    {
        // The calls are only wrapped here and run inside Assert.Throws. 987654 has to be an ID the
        // seed does not contain. The "limit" case lands in the default arm, and so would a
        // misspelt name in the test data.
        Action act = call switch
        {
            "news" => () => GetRequests.GetOneNews(987654),
            "article" => () => GetRequests.GetArticle(987654),
            "album" => () => GetRequests.GetPhotosAlbum(987654),
            "paging" => () => GetRequests.GetAllNewsLimit(-1, 10),
            _ => () => GetRequests.GetAllVideosLimit(0, 1000),
        };
        Assert.Equal(status, Assert.Throws<HttpRequestException>(act).StatusCode);
    }

    [Fact]
    public async Task NewsSearchesByTagFindTheTaggedItems()
    {
        // The tag is taken from an existing item, so the search has at least one known hit.
        var tagged = GetRequests.GetAllNews().First(n => n.tags.Length > 0);
        var tag = tagged.tags[0];
        var all = new SearchResults<NewsItem>();
        var limited = new SearchResults<NewsItem>();
        var none = new SearchResults<NewsItem>();
        runner.Run(PostRequests.PostSearchNewsByTags([tag], all.Callback(), all.OnError()));
        runner.Run(PostRequests.PostSearchNewsByTagsLimited([tag], 0, 1, limited.Callback(), limited.OnError()));
        // An empty tag list is a valid search: it must succeed with no items and neither fail nor
        // return everything.
        runner.Run(PostRequests.PostSearchNewsByTagsLimited([], 0, 10, none.Callback(), none.OnError()));
        // Calls counts errors as well as successes, so a failed search also ends the wait and is
        // then reported by Assert.Single instead of by a timeout.
        await host.StepUntilAsync(() => all.Calls + limited.Calls + none.Calls == 3, Patience);

        var found = Assert.Single(all.Successes);
        Assert.Contains(found, n => n.id == tagged.id);
        Assert.All(found, n => Assert.Contains(tag, n.tags));
        // The limited search must return the first item of the unlimited one, so both have to sort
        // alike.
        Assert.Equal(found.Take(1).Select(n => n.id), Assert.Single(limited.Successes).Select(n => n.id));
        Assert.Empty(Assert.Single(none.Successes));
    }

    [Fact]
    public async Task PhraseSearchesFindAlbumsAndVideosByARussianWord()
    {
        var album = GetRequests.GetAllPhotoGallery()[0];
        var video = GetRequests.GetAllVideos()[0];
        var albumWord = LongestWord(album.name);
        var videoWord = LongestWord(video.name);
        var albums = new SearchResults<PhotosAlbum>();
        var videos = new SearchResults<VideoItem>();
        // One word is sent in upper case and the other in lower case, so the service has to ignore
        // case for Cyrillic letters too.
        runner.Run(PostRequests.PostSearchPhotoAlbums(albumWord.ToUpperInvariant(), albums.Callback(), albums.OnError()));
        runner.Run(PostRequests.PostSearchVideos(videoWord.ToLowerInvariant(), videos.Callback(), videos.OnError()));
        await host.StepUntilAsync(() => albums.Calls + videos.Calls == 2, Patience);

        // Other names may hold the same word, so the known album only has to be among the hits.
        Assert.Contains(Assert.Single(albums.Successes), a => a.id == album.id);
        Assert.Contains(Assert.Single(videos.Successes), v => v.id == video.id);
    }

    [Fact]
    public async Task AnOverlongPhraseIsRefusedThroughOnError()
    {
        var results = new SearchResults<VideoItem>();
        // The refusal has to arrive twice: as status 400 in the error callback and as a line in
        // the log.
        runner.Run(PostRequests.PostSearchVideos(new string('я', 201), results.Callback(), results.OnError()));
        await host.StepUntilAsync(() => results.Calls > 0, Patience);
        Assert.Equal([400L], results.Errors);
        Assert.True(host.LogContains("Error getting videos: HTTP/1.1 400"));
    }

    [Fact]
    public void TheServiceRunsWhereTheAppPointsIt()
    {
        // The service is started on a free port, so only the form of the address can be checked.
        Assert.Matches(@"^https://127\.0\.0\.1:\d+$", BackendConstants.SCHEME_DOMAIN);
        Assert.Same(Service.Service, EmbeddedContentService.Running);

        // The pin is the SHA-256 of the certificate the service made in its data folder, read here on its own.
        var pem = Directory.GetFiles(Path.Combine(Service.Service.DataFolder, "certs"), "*.crt.pem").Single();
        // Single requires exactly one certificate file. The hash is taken over RawData, the
        // encoded certificate, not over the PEM text, and ToHexString gives the upper case in
        // which the pin is stored.
        using var certificate = System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPem(File.ReadAllText(pem));
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(certificate.RawData)), HttpTransport.TrustedCertificate);
    }

    /// <summary>
    /// Splits at spaces, then strips quotes, commas and full stops from both ends of each piece. On
    /// a tie MaxBy keeps the first: «Пуск цеха» gives Пуск, as both words have four letters. A
    /// blank text would give null, so the seed names must hold a word.
    /// </summary>
    private static string LongestWord(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w.Trim('«', '»', ',', '.', '"')).MaxBy(w => w.Length)!;
}
