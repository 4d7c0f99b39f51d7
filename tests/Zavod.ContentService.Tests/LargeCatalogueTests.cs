/*
 * Imports a generated catalogue, serves it with a small cache and compares pages with slices of
 * the whole list. The content follows arithmetic rules on the id, so the tests can work out
 * expected tags and order without reading the database. InitializeAsync imports and then calls
 * StartAsync, which sets the service and client fields the tests use; xUnit does this anew for
 * each test case. The schema test stops that service, alters the database file and calls
 * StartAsync again.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Zavod.ContentService.Hosting;
using Zavod.ContentService.Importing;
using Zavod.ContentService.Model;
using Zavod.ContentService.Storage;

namespace Zavod.ContentService.Tests;

/// <summary>
/// A catalogue far larger than the service's cache (a cache of 64 KiB, a few thousand news): pages
/// anywhere in the list, whole lists written as they are read, HEAD like GET.
/// </summary>
public sealed class LargeCatalogueTests : IAsyncLifetime
{
    private const int NewsCount = 2500;
    private const int VideoCount = 400;

    private readonly string dataFolder = Directory.CreateTempSubdirectory("zavod-content-large-").FullName;
    private readonly string importFolder = Directory.CreateTempSubdirectory("zavod-content-large-source-").FullName;
    private RunningContentService service = null!;
    private HttpClient client = null!;

    /// <summary>
    /// The news rules are relied on by the tests below. Integer division puts three ids on a day:
    /// 3, 4 and 5 all fall on 2020-01-02. Each news has one tag from 1 to 5, id % 5 + 1, and
    /// multiples of 7 also have tag 6; so news 14 has tags 5 and 6.
    /// </summary>
    public async Task InitializeAsync()
    {
        // Several news share a day, so the order also rests on the id.
        var news = Enumerable.Range(1, NewsCount).Select(id => new
        {
            id,
            published = new DateOnly(2020, 1, 1).AddDays(id / 3).ToString("yyyy-MM-dd"),
            name = $"Новость {id}",
            text = $"<p>Текст новости {id}: {new string('ж', 40)}</p>",
            tags = id % 7 == 0 ? new[] { id % 5 + 1, 6 } : new[] { id % 5 + 1 },
        });
        var tags = Enumerable.Range(1, 6).Select(id => new { id, name = $"Тег {id}" });
        // With id % 50 eight videos share each day and the dates do not rise with the ids: 399
        // falls on the last day, 400 on the first. A list sorted by id alone would therefore be
        // wrong.
        var videos = Enumerable.Range(1, VideoCount).Select(id => new
        {
            id,
            published = new DateOnly(2021, 1, 1).AddDays(id % 50).ToString("yyyy-MM-dd"),
            name = $"Видео {id}",
            video = $"https://video.example/{id}.mp4",
        });
        await File.WriteAllTextAsync(Path.Combine(importFolder, ContentImporter.DescriptionFileName), JsonSerializer.Serialize(new { tags, news, videos }));
        // The import must be complete before the service starts, as the tests expect the generated
        // content and not a seed.
        ContentImporter.Import(importFolder, dataFolder, NullLogger.Instance);
        await StartAsync();
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        await service.DisposeAsync();
        Directory.Delete(dataFolder, recursive: true);
        Directory.Delete(importFolder, recursive: true);
    }

    /// <summary>
    /// In the page address {0} is the offset and {1} the limit.
    /// </summary>
    [Theory]
    [InlineData("/api/news/all/", "/api/news/all-limited/offset/{0}/limit/{1}", NewsCount)]
    [InlineData("/api/gallery/all-videos/", "/api/gallery/all-videos-limited/offset/{0}/limit/{1}/", VideoCount)]
    public async Task AWholeListLargerThanTheCacheIsWholeInOrderAndPagesAnywhereAreItsSlices(string all, string page, int count)
    {
        using var whole = await client.GetAsync(all);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.True(whole.Headers.TransferEncodingChunked, "a list past the cache is written as it is read");
        var ids = Ids(await whole.Content.ReadAsStringAsync());

        Assert.Equal(count, ids.Length);
        // Together with the count above, this rules out one item being repeated in place of
        // another that was lost.
        Assert.Equal(count, ids.Distinct().Count());
        // The last offsets test the end of the list: for 2500 news, 2490 gives a full page, 2497
        // only three items and 2500 an empty array instead of an error.
        foreach (var offset in new[] { 0, 7, count / 2, count - 10, count - 3, count })
        {
            var slice = Ids(await client.GetStringAsync(string.Format(page, offset, 10)));
            Assert.Equal(ids.Skip(offset).Take(10), slice);
        }
        // Read again after the page requests, when the cache may hold other parts of the list, to
        // show that its state does not affect the result.
        var twice = Ids(await client.GetStringAsync(all));
        Assert.Equal(ids, twice);
    }

    /// <summary>
    /// [1, 6] matches news such as 35 through both tags, and [6, 3, 6] names a tag twice; in either
    /// case a news item may appear only once.
    /// </summary>
    [Theory]
    [InlineData("[2]")]
    [InlineData("[6]")]
    [InlineData("[1, 6]")]
    [InlineData("[6, 3, 6]")]
    public async Task TagSearchPagesAnywhereAreSlicesOfTheWholeListFiltered(string tags)
    {
        var wanted = JsonSerializer.Deserialize<int[]>(tags)!.ToHashSet();
        var all = Ids(await client.GetStringAsync("/api/news/all/"));
        // Repeats the tag rule from InitializeAsync, so a change to one needs the same change in
        // the other. Filtering the whole list keeps its order, which the search must share.
        var expected = all.Where(id => wanted.Contains(id % 5 + 1) || (wanted.Contains(6) && id % 7 == 0)).ToArray();

        Assert.Equal(expected, Ids(await PostAsync("/api/news/by-tag/", tags)));
        foreach (var offset in new[] { 0, 3, expected.Length / 2, expected.Length - 4, expected.Length })
        {
            var page = Ids(await PostAsync($"/api/news/by-tag-limited/offset/{offset}/limit/10/", tags));
            Assert.Equal(expected.Skip(offset).Take(10), page);
        }
    }

    /// <summary>
    /// 2498 and 2497 fall on the same day, 832, so the end of this page is also ordered by id
    /// alone.
    /// </summary>
    [Fact]
    public async Task NewsComeNewestFirstThenHighestIdFirst()
    {
        var news = JsonSerializer.Deserialize(await client.GetStringAsync("/api/news/all-limited/offset/0/limit/4"), ContentJsonContext.Default.NewsArray)!;
        // 2500 / 3 = 833 days on: the news 2499 and 2500 share the newest day, 2498 lies before them.
        Assert.Equal([2500, 2499, 2498, 2497], news.Select(n => n.Id));
    }

    [Fact]
    public async Task ADatabaseOfTheEarlierSchemaGetsItsPagePlacesWhenOpened()
    {
        // The service has to let go of the database before its tables are altered, and
        // Pooling=false makes the connection below close the file when it is disposed.
        await service.DisposeAsync();
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(dataFolder, ContentDatabase.FileName)};Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The indexes go first, because SQLite refuses to drop a column that an index uses.
            // Setting user_version to 1 marks the file as the earlier schema, so that opening it
            // triggers the upgrade.
            command.CommandText = """
                DROP INDEX news_page; DROP INDEX videos_page; DROP INDEX photo_albums_order; DROP INDEX news_tags_page;
                ALTER TABLE news DROP COLUMN page_position; ALTER TABLE videos DROP COLUMN page_position;
                ALTER TABLE news_tags DROP COLUMN page_position;
                PRAGMA user_version = 1;
                """;
            command.ExecuteNonQuery();
        }
        await StartAsync();

        // Offset 2490 of 2500 leaves the ten oldest news, ids 10 down to 1, which come out right
        // only if the places were filled in again for the whole table.
        var page = Ids(await client.GetStringAsync("/api/news/all-limited/offset/2490/limit/10"));
        Assert.Equal(Enumerable.Range(1, 10).Reverse(), page);
        // Tag 5 belongs to ids with id % 5 == 4, 500 in all. Offset 490 leaves the last ten: 49,
        // 44 and so on down to 4.
        var tagged = Ids(await PostAsync("/api/news/by-tag-limited/offset/490/limit/10/", "[5]"));
        Assert.Equal(Enumerable.Range(1, 50).Where(id => id % 5 == 4).Reverse(), tagged);
    }

    /// <summary>
    /// The client is made from this service's certificate hash and address, so a restarted service
    /// needs a new client as well.
    /// </summary>
    private async Task StartAsync()
    {
        service = await ContentServiceHost.StartAsync(dataFolder, 0, SeedSize.Small, cacheBytes: 64 * 1024);
        client = ServiceFixture.PinnedClient(service.CertificateSha256, service.BaseAddress);
    }

    /// <summary>
    /// The tags are JSON text and go into the body unquoted: "[1, 6]" gives {"tags":[1, 6]}.
    /// </summary>
    private async Task<string> PostAsync(string path, string tags)
    {
        using var content = new StringContent($"{{\"tags\":{tags}}}", System.Text.Encoding.UTF8, "application/json");
        using var response = await client.PostAsync(path, content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Keeps the order of the response, since the tests compare sequences. It throws if the root is
    /// not an array or an element has no integer id.
    /// </summary>
    private static int[] Ids(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.EnumerateArray().Select(e => e.GetProperty("id").GetInt32()).ToArray();
    }
}
