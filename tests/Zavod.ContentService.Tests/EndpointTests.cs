/*
 * Asks the HTTP endpoints of one running service, shared by the tests of the class, for news,
 * articles and gallery records, and checks status, content type, record shape, paging, caching and
 * media addresses. Most tests compare endpoints with each other, such as pages with the full list
 * or a single record with its list entry, so they need few fixed values from the seeded content.
 * They only read, and so can share the service and its cache in any order.
 */
using System.Net;
using System.Text.Json;
using Zavod.ContentService.Model;

namespace Zavod.ContentService.Tests;

public sealed class EndpointTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Each row holds the method, path, request body, name of the expected record shape, and
    /// whether the answer is an array of that record. A new endpoint needs a row here to have its
    /// shape checked.
    /// </summary>
    public static TheoryData<string, string, string?, string, bool> AllEndpoints => new()
    {
        { "GET", "/api/news/all-limited/offset/0/limit/10", null, "News", true },
        { "GET", "/api/news/all/", null, "News", true },
        { "GET", "/api/news/one/1/", null, "News", false },
        { "GET", "/api/news/all-tags/", null, "Tag", true },
        { "POST", "/api/news/by-tag/", """{"tags":[1,3]}""", "News", true },
        { "POST", "/api/news/by-tag-limited/offset/0/limit/10/", """{"tags":[1,3]}""", "News", true },
        { "GET", "/api/article/all/", null, "ArticleGroup", true },
        { "GET", "/api/article/one-group/1/", null, "ArticleGroup", false },
        { "GET", "/api/article/one/1/", null, "Article", false },
        { "GET", "/api/gallery/all/", null, "Gallery", false },
        { "GET", "/api/gallery/all-photos-albums/", null, "PhotosAlbum", true },
        { "GET", "/api/gallery/all-photos-albums-limited/offset/0/limit/10/", null, "PhotosAlbum", true },
        { "GET", "/api/gallery/one-photos-album/1/", null, "PhotosAlbum", false },
        { "POST", "/api/gallery/photos-search/", """{"phrase":"цех"}""", "PhotosAlbum", true },
        { "GET", "/api/gallery/all-videos-albums/", null, "VideosAlbum", true },
        { "GET", "/api/gallery/one-videos-album/1/", null, "VideosAlbum", false },
        { "GET", "/api/gallery/all-videos/", null, "VideoItem", true },
        { "GET", "/api/gallery/all-videos-limited/offset/0/limit/10/", null, "VideoItem", true },
        { "POST", "/api/gallery/videos-search/", """{"phrase":"цех"}""", "VideoItem", true },
    };

    [Theory]
    [MemberData(nameof(AllEndpoints))]
    public async Task EveryEndpointAnswersWithItsRecordShape(string method, string path, string? body, string record, bool isArray)
    {
        using var response = await service.SendAsync(method, path, body);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var text = await response.Content.ReadAsStringAsync();
        // Cyrillic is written as it is, not as \u escapes three times its size.
        Assert.DoesNotContain("\\u04", text, StringComparison.Ordinal);
        using var json = JsonDocument.Parse(text);
        if (isArray)
        {
            Records.AssertArrayOf(json.RootElement, record);
            // An empty array has no element whose shape could be wrong, so each list has to hold
            // at least one record.
            Assert.NotEqual(0, json.RootElement.GetArrayLength());
        }
        else
        {
            Records.AssertShape(json.RootElement, record);
        }
    }

    [Theory]
    [InlineData("/api/news/all-limited/offset/0/limit/3/")]
    [InlineData("/api/news/all")]
    [InlineData("/api/news/one/1")]
    [InlineData("/api/gallery/all-videos-limited/offset/0/limit/3")]
    public async Task TheOtherSlashFormAnswersToo(string path)
    {
        // The first path adds a closing slash that the table above leaves out, the other three
        // drop one that it has.
        using var response = await service.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task NewsPagesJoinUpToTheWholeListNewestFirst()
    {
        var all = await Get<News[]>("/api/news/all/");
        var first = await Get<News[]>("/api/news/all-limited/offset/0/limit/10");
        var second = await Get<News[]>("/api/news/all-limited/offset/10/limit/10");

        Assert.Equal(10, first.Length);
        // Holds only if the two pages neither overlap nor leave a gap, and if the whole list has
        // no more than 20 entries.
        Assert.Equal(all.Select(n => n.Id), first.Concat(second).Select(n => n.Id));
        // Parsed into dates because the text starts with the day: as text, 02.01.2025 would sort
        // after 01.02.2025.
        var days = all.Select(n => DateOnly.ParseExact(n.Date, "dd.MM.yyyy")).ToArray();
        // News of the same day may stand next to each other, since equal dates pass.
        Assert.Equal(days.OrderDescending(), days);
    }

    [Theory]
    [InlineData("GET", "/api/news/all-limited/offset/1000/limit/10", null)]
    [InlineData("POST", "/api/news/by-tag-limited/offset/1000/limit/10/", """{"tags":[1]}""")]
    [InlineData("GET", "/api/gallery/all-photos-albums-limited/offset/1000/limit/10/", null)]
    [InlineData("GET", "/api/gallery/all-videos-limited/offset/1000/limit/10/", null)]
    [InlineData("GET", "/api/news/all-limited/offset/0/limit/0", null)]
    public async Task OffsetPastTheEndGivesAnEmptyArray(string method, string path, string? body)
    {
        // A limit of 0 is valid as well and gives the same empty array, not a refusal.
        using var response = await service.SendAsync(method, path, body);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("[]", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("-1", "10")]
    [InlineData("0", "101")]
    [InlineData("abc", "10")]
    [InlineData("0", "1.5")]
    [InlineData("+1", "10")]
    [InlineData("99999999999", "10")]
    [InlineData("0", "%20")]
    public async Task BadPagingIsRefusedWithProblemDetails(string offset, string limit)
    {
        // The bad values are a negative number, one above the limit of 100, letters, a fraction, a
        // leading plus sign, a number too large for 32 bits and an encoded blank. Each is tried on
        // all four paged endpoints, so they have to apply the same rules.
        string[] paths =
        [
            $"/api/news/all-limited/offset/{offset}/limit/{limit}",
            $"/api/news/by-tag-limited/offset/{offset}/limit/{limit}/",
            $"/api/gallery/all-photos-albums-limited/offset/{offset}/limit/{limit}/",
            $"/api/gallery/all-videos-limited/offset/{offset}/limit/{limit}/",
        ];
        foreach (var path in paths)
        {
            var method = path.Contains("by-tag") ? "POST" : "GET";
            // The tag body is valid, so only the paging values can cause the refusal.
            using var response = await service.SendAsync(method, path, method == "POST" ? """{"tags":[1]}""" : null);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
            using var problem = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            // The status is repeated inside the problem body and has to agree with the response.
            Assert.Equal(400, problem.RootElement.GetProperty("status").GetInt32());
        }
    }

    [Fact]
    public async Task LimitOfOneHundredIsAllowed()
    {
        // 100 is the highest limit accepted, as 101 is refused above. The seeded list is no longer
        // than that, so the page equals the full list.
        var page = await Get<News[]>("/api/news/all-limited/offset/0/limit/100");
        Assert.Equal((await Get<News[]>("/api/news/all/")).Length, page.Length);
    }

    [Theory]
    [InlineData("/api/news/one/9999/")]
    [InlineData("/api/article/one-group/9999/")]
    [InlineData("/api/article/one/9999/")]
    [InlineData("/api/gallery/one-photos-album/9999/")]
    [InlineData("/api/gallery/one-videos-album/9999/")]
    [InlineData("/api/news/one/0/")]
    public async Task UnknownIdsAreNotFound(string path)
    {
        // The second time from the cache, which remembers the id as having no record.
        for (var ask = 0; ask < 2; ask++)
        {
            // Id 0 and an unused high id get the same answer, a 404 with a problem body.
            using var response = await service.Client.GetAsync(path);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        }
    }

    [Theory]
    [InlineData("/api/news/all-limited/offset/3/limit/4")]
    [InlineData("/api/news/one/2/")]
    [InlineData("/api/news/all-tags/")]
    [InlineData("/api/article/one/2/")]
    [InlineData("/api/gallery/all/")]
    [InlineData("/api/gallery/all-photos-albums-limited/offset/1/limit/3/")]
    [InlineData("/api/gallery/all-videos-limited/offset/2/limit/2/")]
    public async Task AnAnswerFromTheCacheIsTheAnswerBuiltAndHeadGivesItsHeadersWithoutIt(string path)
    {
        // The order matters: the first request makes sure the answer is in the cache, and the next
        // two are then served after it.
        var built = await Fetch(HttpMethod.Get, path);
        var kept = await Fetch(HttpMethod.Get, path);
        var head = await Fetch(HttpMethod.Head, path);

        Assert.All(new[] { built, kept, head }, answer => Assert.Equal((HttpStatusCode.OK, "application/json"), (answer.Status, answer.Type)));
        Assert.NotEmpty(built.Body);
        Assert.Equal(built.Body, kept.Body);
        // The announced length is compared with the bytes received the first time. It counts
        // bytes, not characters, which differ for Cyrillic text.
        Assert.Equal((long?)built.Body.Length, kept.Length);
        Assert.Equal((long?)built.Body.Length, head.Length);
        // HEAD announces the length of the full body and sends none of it.
        Assert.Empty(head.Body);
    }

    [Fact]
    public async Task SingleRecordsMatchTheirListEntries()
    {
        // An entry further down the list, so that an endpoint giving the first record for any id
        // would fail. The seeded news must have at least four entries.
        var news = (await Get<News[]>("/api/news/all/"))[3];
        // Equivalent compares member by member, which lets two separately deserialized objects
        // match.
        Assert.Equivalent(news, await Get<News>($"/api/news/one/{news.Id}/"));

        var group = (await Get<ArticleGroup[]>("/api/article/all/"))[1];
        Assert.Equivalent(group, await Get<ArticleGroup>($"/api/article/one-group/{group.Id}/"));
        Assert.Equivalent(group.Items[0], await Get<Article>($"/api/article/one/{group.Items[0].Id}/"));

        var gallery = await Get<Gallery>("/api/gallery/all/");
        // The combined gallery answer has to carry the same albums as the two separate lists.
        Assert.Equivalent(gallery.PhotoAlbums, await Get<PhotosAlbum[]>("/api/gallery/all-photos-albums/"));
        Assert.Equivalent(gallery.VideoAlbums, await Get<VideosAlbum[]>("/api/gallery/all-videos-albums/"));
        Assert.Equivalent(gallery.PhotoAlbums[2], await Get<PhotosAlbum>($"/api/gallery/one-photos-album/{gallery.PhotoAlbums[2].Id}/"));
        Assert.Equivalent(gallery.VideoAlbums[0], await Get<VideosAlbum>($"/api/gallery/one-videos-album/{gallery.VideoAlbums[0].Id}/"));
    }

    [Fact]
    public async Task RecordAddressesAreAbsoluteOnTheServiceAndNewsWithoutPictureCarryTheBareBase()
    {
        var news = await Get<News[]>("/api/news/all/");

        // A news item without a picture carries the service's base address alone, while a missing
        // video is an empty string.
        Assert.Contains(news, n => n.MainPic == service.BaseAddress);
        // This and the next check make sure the seeded news has videos and further pictures, so
        // the address check below covers all three kinds.
        Assert.Contains(news, n => n.Video.Length > 0);
        Assert.Contains(news, n => n.OtherPics.Length > 0);
        // Both marks for a missing file, the empty string and the bare base, are taken out before
        // the prefix is checked.
        var addresses = news.SelectMany(n => n.OtherPics.Append(n.MainPic).Append(n.Video))
            .Where(a => a.Length > 0 && a != service.BaseAddress);
        Assert.All(addresses, a => Assert.StartsWith(service.BaseAddress + "/media/", a));
    }

    [Fact]
    public async Task EveryMediaAddressInTheRecordsCanBeFetched()
    {
        var news = await Get<News[]>("/api/news/all/");
        var gallery = await Get<Gallery>("/api/gallery/all/");
        var videos = await Get<VideoItem[]>("/api/gallery/all-videos/");
        var groups = await Get<ArticleGroup[]>("/api/article/all/");
        // Collects the addresses from news, both kinds of album, single videos and articles. The
        // same file can appear in several records, so duplicates are dropped to ask for each only
        // once.
        var addresses = news.SelectMany(n => n.OtherPics.Append(n.MainPic).Append(n.Video))
            .Concat(gallery.PhotoAlbums.SelectMany(a => a.Pictures.Append(a.MainPic)))
            .Concat(gallery.VideoAlbums.SelectMany(a => a.Videos))
            .Concat(videos.SelectMany(v => new[] { v.Preview, v.Video }))
            .Concat(groups.SelectMany(g => g.Items).Select(a => a.Pic))
            .Where(a => a.Length > 0 && a != service.BaseAddress)
            .Distinct()
            .ToArray();

        // Without this an empty collection would pass the loop untested.
        Assert.NotEmpty(addresses);
        foreach (var address in addresses)
        {
            // HEAD is enough to learn the status and type without transferring the media itself.
            using var response = await service.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, address));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // Any address that does not end in .mp4 has to be served as a JPEG.
            var expected = address.EndsWith(".mp4", StringComparison.Ordinal) ? "video/mp4" : "image/jpeg";
            Assert.Equal(expected, response.Content.Headers.ContentType?.MediaType);
        }
    }

    /// <summary>
    /// Copies what the tests compare out of the response before it is disposed. It does not throw
    /// on an error status, so the caller has to check the status.
    /// </summary>
    private async Task<(HttpStatusCode Status, string? Type, long? Length, byte[] Body)> Fetch(HttpMethod method, string path)
    {
        using var response = await service.Client.SendAsync(new HttpRequestMessage(method, path));
        var headers = response.Content.Headers;
        return (response.StatusCode, headers.ContentType?.MediaType, headers.ContentLength, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Unlike Fetch, this throws on an error status, because GetStringAsync does. The text is read
    /// with the options of the ContentJsonContext, so the JSON has to fit the models under those
    /// options.
    /// </summary>
    private async Task<T> Get<T>(string path)
    {
        var text = await service.Client.GetStringAsync(path);
        return JsonSerializer.Deserialize<T>(text, ContentJsonContext.Default.Options)!;
    }
}
