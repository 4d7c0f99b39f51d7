/*
 * Posts searches by tag and by phrase to the running service and checks results, paging, limits
 * and refusals. Body and Phrase write the request JSON, and Post sends it, insists on 200 and
 * reads the answer into model types. Tests of empty answers and refusals call the fixture's
 * SendAsync themselves, because they look at the raw status and text. The expected news ids are
 * worked out from the seed's own table, so they follow changes to its tags.
 */
using System.Net;
using System.Text.Json;
using Zavod.ContentService.Model;
using Zavod.ContentService.Seeding;

namespace Zavod.ContentService.Tests;

public sealed class SearchTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Repeated tags (5, 2, 5) must not repeat an item, and an unknown tag (999) beside a known one
    /// is ignored. The seed's table counts tags from 0 and the service from 1, so table tag 4 is id
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 2, 5 })]
    [InlineData(new[] { 5, 2, 5 })]
    [InlineData(new[] { 4, 999 })]
    public async Task NewsByTagsGivesItemsCarryingAnyTagNewestFirst(int[] tags)
    {
        var all = await Post<News[]>("/api/news/by-tag/", Body(tags));
        // From the seed's own table (the small seed: its first 12 news and 5 tags; an item left with no
        // known tag carries the first), numbered from 1 oldest first, so newest first is the highest number first.
        var expected = SeedTexts.News.Take(12)
            .Select((item, index) => (Id: index + 1, Tags: item.Tags.Where(t => t < 5).Select(t => t + 1).DefaultIfEmpty(1)))
            .Where(item => item.Tags.Intersect(tags).Any())
            .Select(item => item.Id)
            .Reverse();

        // Keeps the comparison below from passing on two empty lists.
        Assert.NotEmpty(all);
        Assert.Equal(expected, all.Select(n => n.Id));
    }

    [Fact]
    public async Task NewsByTagsLimitedPagesTheSameResults()
    {
        var all = await Post<News[]>("/api/news/by-tag/", Body([1, 3]));
        var first = await Post<News[]>("/api/news/by-tag-limited/offset/0/limit/2/", Body([1, 3]));
        // The limit of 100 is far above what is left, so this page must simply end with the
        // results.
        var rest = await Post<News[]>("/api/news/by-tag-limited/offset/2/limit/100/", Body([1, 3]));

        Assert.True(all.Length > 2);
        // The two pages joined must give the full list in order, so an item repeated or lost at
        // the boundary fails.
        Assert.Equal(all.Select(n => n.Id), first.Concat(rest).Select(n => n.Id));
    }

    /// <summary>
    /// A body without tags counts as an empty list here and gives 200, whereas a phrase search
    /// without its phrase is a bad request.
    /// </summary>
    [Theory]
    [InlineData("""{"tags":[]}""")]
    [InlineData("""{"tags":[999]}""")]
    [InlineData("""{}""")]
    public async Task NoOrUnknownTagsGiveNoItems(string body)
    {
        foreach (var path in new[] { "/api/news/by-tag/", "/api/news/by-tag-limited/offset/0/limit/10/" })
        {
            using var response = await service.SendAsync("POST", path, body);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("[]", await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>
    /// ЛеБеДеВа does not occur in the album's name, so that case can only match through the text.
    /// Case must be folded for Cyrillic letters too, not just ASCII.
    /// </summary>
    [Theory]
    [InlineData("кузнечный", "Кузнечный цех")]
    [InlineData("КУЗНЕЧНЫЙ ЦЕХ", "Кузнечный цех")]
    [InlineData("ЛеБеДеВа", "Кузнечный цех")]
    [InlineData("день машиностроителя", "День машиностроителя 2024")]
    public async Task PhotoAlbumSearchMatchesNameOrTextInAnyCase(string phrase, string album)
    {
        var found = await Post<PhotosAlbum[]>("/api/gallery/photos-search/", Phrase(phrase));
        // Exactly one album may match, so seeding another album with one of these phrases in its
        // name or text breaks the test.
        Assert.Equal([album], found.Select(a => a.Name));
    }

    [Theory]
    [InlineData("ЛИТЕЙНОГО", "Репортаж из литейного цеха")]
    [InlineData("редуктор", "Как рождается редуктор")]
    public async Task VideoSearchMatchesTheNameInAnyCase(string phrase, string video)
    {
        var found = await Post<VideoItem[]>("/api/gallery/videos-search/", Phrase(phrase));
        Assert.Equal([video], found.Select(v => v.Name));
    }

    [Theory]
    [InlineData("/api/gallery/photos-search/")]
    [InlineData("/api/gallery/videos-search/")]
    public async Task PhraseThatMatchesNothingGivesAnEmptyArray(string path)
    {
        using var response = await service.SendAsync("POST", path, Phrase("паровой молот марсиан"));
        // The raw text is compared, so null or an empty body would fail.
        Assert.Equal("[]", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/api/gallery/photos-search/")]
    [InlineData("/api/gallery/videos-search/")]
    public async Task PhraseLengthIsLimitedToTwoHundredCharacters(string path)
    {
        using var longest = await service.SendAsync("POST", path, Phrase(new string('ж', 200)));
        using var tooLong = await service.SendAsync("POST", path, Phrase(new string('ж', 201)));

        Assert.Equal(HttpStatusCode.OK, longest.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, tooLong.StatusCode);
        Assert.Equal("application/problem+json", tooLong.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// The cases are a missing phrase, JSON cut off in the middle, an empty body and a tag of the
    /// wrong type.
    /// </summary>
    [Theory]
    [InlineData("/api/gallery/photos-search/", "{}")]
    [InlineData("/api/gallery/photos-search/", "{\"phrase\":")]
    [InlineData("/api/gallery/videos-search/", "")]
    [InlineData("/api/news/by-tag/", "{\"tags\":[\"a\"]}")]
    public async Task MalformedBodiesAreBadRequests(string path, string body)
    {
        using var response = await service.SendAsync("POST", path, body);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Theory]
    [InlineData("/api/news/by-tag/")]
    [InlineData("/api/gallery/photos-search/")]
    public async Task BodiesAboveSixtyFourKibibytesAreRefused(string path)
    {
        // 40,000 ones and 39,999 commas make 79,999 bytes, above the 65,536 allowed. The body
        // carries both tags and phrase so that it suits either route, leaving its size as the
        // reason for refusal.
        var tags = string.Join(',', Enumerable.Repeat("1", 40_000));
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent($"{{\"tags\":[{tags}],\"phrase\":\"x\"}}", System.Text.Encoding.UTF8, "application/json"),
        };
        // The client waits for the server's go-ahead, so the refusal cannot race the upload.
        request.Headers.ExpectContinue = true;

        using var response = await service.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    private static string Body(int[] tags) => JsonSerializer.Serialize(new RequestSearchNewsByTags { Tags = tags });

    /// <summary>
    /// Serves video searches as well, since both search routes read the same phrase property.
    /// </summary>
    private static string Phrase(string phrase) => JsonSerializer.Serialize(new RequestSearchPhotoAlbums { Phrase = phrase });

    /// <summary>
    /// The status is checked before reading, so a refusal shows up as a wrong status and not as a
    /// JSON error. The answer is read with the options of the service's own JSON context.
    /// </summary>
    private async Task<T> Post<T>(string path, string body)
    {
        using var response = await service.SendAsync("POST", path, body);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonSerializer.Deserialize<T>(await response.Content.ReadAsStringAsync(), ContentJsonContext.Default.Options)!;
    }

    private async Task<T> Get<T>(string path) =>
        JsonSerializer.Deserialize<T>(await service.Client.GetStringAsync(path), ContentJsonContext.Default.Options)!;
}
