/*
 * Checks an ordinary import from description to served page, the refusal of faulty descriptions,
 * and the operator's commands. The first two groups call ContentImporter directly, then read the
 * result through a running service or the database. The command tests start the built program as
 * separate processes, which share nothing but the data folder passed with --data. Every test case
 * works in its own pair of temporary folders.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Zavod.ContentService.Hosting;
using Zavod.ContentService.Importing;
using Zavod.ContentService.Model;
using Zavod.ContentService.Storage;

namespace Zavod.ContentService.Tests;

public sealed class ImportTests : IDisposable
{
    private readonly string dataFolder = Directory.CreateTempSubdirectory("zavod-content-import-").FullName;
    private readonly string importFolder = Directory.CreateTempSubdirectory("zavod-content-source-").FullName;

    public void Dispose()
    {
        Directory.Delete(dataFolder, recursive: true);
        Directory.Delete(importFolder, recursive: true);
    }

    [Fact]
    public async Task ImportedContentIsServedWithItsMedia()
    {
        // Cyrillic letters and a space in both folder and file name make sure the media address is
        // escaped when it is built and resolved again when it is requested.
        Directory.CreateDirectory(Path.Combine(importFolder, "фото"));
        await File.WriteAllBytesAsync(Path.Combine(importFolder, "фото", "цех 1.jpg"), [0xFF, 0xD8, 0xFF, 0xD9]);
        // The news are listed oldest first, while the service must return 41 before 40. Only 41
        // has its own "date"; for 40 the shown date has to be derived from "published", 2025-03-14
        // becoming 14.03.2025.
        await WriteDescriptionAsync("""
            {
              "tags": [{"id": 7, "name": "Цех"}],
              "news": [
                {"id": 40, "published": "2025-03-14", "name": "Старое", "text": "<p>а</p>", "tags": [7], "mainPic": "фото/цех 1.jpg"},
                {"id": 41, "published": "2025-04-01", "date": "1 апреля", "name": "Новое", "text": "", "tags": [],
                 "mainPic": "", "video": "https://video.example/clip.mp4"}
              ],
              "photoAlbums": [{"id": 3, "name": "Альбом", "text": "", "mainPic": "фото/цех 1.jpg", "pictures": ["фото/цех 1.jpg"]}],
              "videos": [{"id": 9, "published": "2025-01-20", "name": "Клип", "preview": "", "video": "https://video.example/clip.mp4"}],
              "videoAlbums": [{"id": 1, "name": "Все", "videos": [9]}]
            }
            """);

        // Makes the folder look as if it had been seeded, so the import has a marker to remove.
        await File.WriteAllTextAsync(Path.Combine(dataFolder, ServiceApp.SeedMarkerFile), "Small");

        ContentImporter.Import(importFolder, dataFolder, NullLogger.Instance);

        Assert.False(File.Exists(Path.Combine(dataFolder, ServiceApp.SeedMarkerFile)), "imported content is not the seed's");
        // Started with a seed size on purpose: the assertions below also show that starting does
        // not replace imported content with seed content.
        await using var service = await ContentServiceHost.StartAsync(dataFolder, 0, SeedSize.Small);
        using var client = ServiceFixture.PinnedClient(service.CertificateSha256, service.BaseAddress);

        var news = JsonSerializer.Deserialize(await client.GetStringAsync("/api/news/all/"), ContentJsonContext.Default.NewsArray)!;
        Assert.Equal([41, 40], news.Select(n => n.Id));
        Assert.Equal(["1 апреля", "14.03.2025"], news.Select(n => n.Date));
        Assert.Equal(service.BaseAddress, news[0].MainPic);
        Assert.Equal("https://video.example/clip.mp4", news[0].Video);
        // Fetching the address found in the news, instead of a path built here, proves that the
        // address handed to clients leads to the file's exact bytes.
        Assert.Equal([0xFF, 0xD8, 0xFF, 0xD9], await client.GetByteArrayAsync(news[1].MainPic));
        var album = JsonSerializer.Deserialize(await client.GetStringAsync("/api/gallery/one-photos-album/3/"), ContentJsonContext.Default.PhotosAlbum)!;
        // The news and the album name the same file, and both must get the same address.
        Assert.Equal(news[1].MainPic, Assert.Single(album.Pictures));
    }

    /// <summary>
    /// Each row has one fault and a fragment of the message expected for it. The date 14.03.2025 is
    /// the form shown to readers, yet a description must use 2025-03-14. Tag 5 and video 3 are
    /// referred to but not defined, id 1 is given twice, and the last row breaks off in the middle
    /// of the JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"news": [{"id": 1, "published": "2025-01-01", "name": "x", "mainPic": "../secret.jpg"}]}""", "not a path inside")]
    [InlineData("""{"news": [{"id": 1, "published": "2025-01-01", "name": "x", "mainPic": "/etc/hostname.jpg"}]}""", "not a path inside")]
    [InlineData("""{"news": [{"id": 1, "published": "2025-01-01", "name": "x", "mainPic": "missing.jpg"}]}""", "does not exist")]
    [InlineData("""{"news": [{"id": 1, "published": "14.03.2025", "name": "x"}]}""", "published")]
    [InlineData("""{"news": [{"id": 1, "published": "2025-01-01", "name": "x", "tags": [5]}]}""", "unknown tags")]
    [InlineData("""{"tags": [{"id": 1, "name": "a"}, {"id": 1, "name": "b"}]}""", "id 1")]
    [InlineData("""{"videoAlbums": [{"id": 1, "name": "a", "videos": [3]}]}""", "unknown videos")]
    [InlineData("""{"news": [""", "not valid JSON")]
    public async Task FaultyImportsAreRefusedAndChangeNothing(string description, string reason)
    {
        var database = ContentDatabase.Open(dataFolder);
        ContentWriter.ReplaceAll(database, Seeding.SeedPlan.Create(SeedSize.Small).Content);
        var before = database.ReadContentVersion();
        // Places a real file where "../secret.jpg" points, so that row is refused for leaving the
        // folder and not because the file is missing.
        await File.WriteAllTextAsync(Path.Combine(Path.GetDirectoryName(importFolder)!, "secret.jpg"), "x");
        await WriteDescriptionAsync(description);

        var error = Assert.Throws<ImportException>(() => ContentImporter.Import(importFolder, dataFolder, NullLogger.Instance));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.Equal(before, database.ReadContentVersion());
        // The version alone could stay the same while rows were lost, so the news are counted too.
        // 12 is the number in the small seed and has to change with it.
        Assert.Equal(12, new ContentRepository(database).GetNewsPage(0, -1, new MediaAddresses("https://h")).Length);
    }

    [Fact]
    public async Task OperatorCommandsAreListedAndWork()
    {
        // RunServiceAsync also requires exit code 0, so help counts as success and not as a usage
        // error.
        var help = await RunServiceAsync("help");
        Assert.All(new[] { "serve", "--urls", "--data", "seed", "import FOLDER", "list news" }, word => Assert.Contains(word, help, StringComparison.Ordinal));

        await WriteDescriptionAsync("""{"tags": [{"id": 1, "name": "Завод"}], "news": [{"id": 5, "published": "2025-02-03", "name": "Первая новость", "tags": [1]}]}""");
        await RunServiceAsync("import", importFolder, "--data", dataFolder);
        var listing = await RunServiceAsync("list", "news", "--data", dataFolder);

        // The line is pinned down to its spacing: the date as dd.MM.yyyy, two spaces, the name,
        // two spaces, then each tag with a # before it.
        Assert.Contains("03.02.2025  Первая новость  #Завод", listing, StringComparison.Ordinal);
        Assert.Contains("1 news", listing, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ListingAnEmptyCatalogueSaysSoAndHowToSeedIt()
    {
        // Nothing was imported or seeded, and the command must still exit with 0: an empty
        // catalogue is an answer, not a failure.
        var listing = await RunServiceAsync("list", "news", "--data", dataFolder);

        Assert.Contains("holds no news", listing, StringComparison.Ordinal);
        Assert.Contains("\"seed\"", listing, StringComparison.Ordinal);
        Assert.DoesNotContain("0 news", listing, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes raw text instead of an object, so that broken JSON reaches the importer unaltered.
    /// </summary>
    private Task WriteDescriptionAsync(string json) =>
        File.WriteAllTextAsync(Path.Combine(importFolder, ContentImporter.DescriptionFileName), json);

    /// <summary>
    /// Runs the service's assembly from the test output folder and returns its standard output. Any
    /// other exit code than 0 fails the test with the program's error output in the message.
    /// </summary>
    private static async Task<string> RunServiceAsync(params string[] arguments)
    {
        var (exitCode, output, errors) = await ProgramRun.RunAsync("dotnet", [Path.Combine(AppContext.BaseDirectory, "Zavod.ContentService.dll"), .. arguments]);
        Assert.True(exitCode == 0, $"{string.Join(' ', arguments)} failed: {errors}");
        return output;
    }
}
