/*
 * Feeds ContentImporter real folders on disk and checks what it refuses, what it accepts and what
 * it cleans up. Each test fills importFolder, names the files through WriteDescriptionAsync, runs
 * the import into dataFolder, then looks at the database, the media folder or a service started on
 * that same dataFolder. xUnit builds a new instance for each test case, so the three temporary
 * folders are never shared between cases, and Dispose removes them afterwards. The description has
 * to be written before Import is called, because the importer learns from it which files to take.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Zavod.ContentService.Hosting;
using Zavod.ContentService.Importing;
using Zavod.ContentService.Storage;

namespace Zavod.ContentService.Tests;

/// <summary>Import folders made to leak files, hang the importer, smuggle pages or scripts, or fill the disk.</summary>
public sealed class HostileImportTests : IDisposable
{
    /// <summary>
    /// These four samples hold little more than the leading bytes that mark each format, with no
    /// decodable picture or video behind them. The tests therefore hold only while the importer
    /// judges a type by its opening bytes; one that decoded files would refuse them.
    /// </summary>
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 0xFF, 0xD9];
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0x0D, (byte)'I', (byte)'H'];
    private static readonly byte[] Webp = [.. "RIFF"u8, 0x1A, 0, 0, 0, .. "WEBPVP8 "u8];
    private static readonly byte[] Mp4 = [0, 0, 0, 0x18, .. "ftypisom"u8, 0, 0, 2, 0];

    private readonly string dataFolder = Directory.CreateTempSubdirectory("zavod-content-hostile-").FullName;
    private readonly string importFolder = Directory.CreateTempSubdirectory("zavod-content-hostile-source-").FullName;
    /// <summary>
    /// Stands for the part of the disk an import must not reach: links planted in importFolder
    /// point here.
    /// </summary>
    private readonly string outside = Directory.CreateTempSubdirectory("zavod-content-outside-").FullName;

    public void Dispose()
    {
        Directory.Delete(dataFolder, recursive: true);
        Directory.Delete(importFolder, recursive: true);
        Directory.Delete(outside, recursive: true);
    }

    /// <summary>
    /// The first column selects the switch arm in the test, so the two must be spelled alike. "NUL
    /// in the path" has no arm: no file is made, and the path alone must cause the refusal. For
    /// "files over the total" the path "many" is replaced by three names. The texts say 0 MiB
    /// because the limits set there, 1000 and 1200 bytes, are less than one MiB.
    /// </summary>
    public static TheoryData<string, string, string> HostileMedia => new()
    {
        // case, the media path content.json names, what the refusal says
        { "link to a private file", "key.jpg", "symbolic link" },
        { "folder linked outside", "linked/outside.jpg", "folder that is a symbolic link" },
        { "FIFO", "pipe.jpg", "device, FIFO or socket" },
        { "page", "page.html", "not a picture or video" },
        { "drawing", "drawing.svg", "not a picture or video" },
        { "script", "run.sh", "not a picture or video" },
        { "page named as a picture", "page.jpg", "content is not a picture or video" },
        { "PNG named as JPEG", "png.jpg", "content is PNG" },
        { "NUL in the path", "a\0.jpg", "control characters" },
        { "file over the limit", "big.jpg", "more than the 0 MiB a file may have" },
        { "files over the total", "many", "more than the 0 MiB an import may copy" },
        { "disk nearly full", "small.jpg", "must stay free" },
    };

    [Theory]
    [MemberData(nameof(HostileMedia))]
    public async Task HostileMediaIsRefusedAndLeavesNothingBehind(string hostile, string path, string reason)
    {
        // Content is put in first, so that there is a version to compare and a failed import that
        // changed the database would show.
        var database = ContentDatabase.Open(dataFolder);
        ContentWriter.ReplaceAll(database, Seeding.SeedPlan.Create(SeedSize.Small).Content);
        var before = database.ReadContentVersion();
        var limits = ImportLimits.Default;
        string[] pictures = [path];
        switch (hostile)
        {
            case "link to a private file":
                // The target holds valid JPEG bytes and the link ends in .jpg, so neither content
                // nor extension can be the ground for refusal, only the link itself.
                await File.WriteAllBytesAsync(Path.Combine(outside, "key.pem"), Jpeg);
                File.CreateSymbolicLink(Path.Combine(importFolder, "key.jpg"), Path.Combine(outside, "key.pem"));
                break;
            case "folder linked outside":
                await File.WriteAllBytesAsync(Path.Combine(outside, "outside.jpg"), Jpeg);
                Directory.CreateSymbolicLink(Path.Combine(importFolder, "linked"), outside);
                break;
            case "FIFO":
                // Opening a FIFO for reading blocks until a writer appears, and none ever does
                // here, so the importer has to recognise it before opening it.
                var (code, _, errors) = await ProgramRun.RunAsync("mkfifo", [Path.Combine(importFolder, "pipe.jpg")]);
                Assert.True(code == 0, errors);
                break;
            case "page" or "drawing" or "script" or "page named as a picture":
                await File.WriteAllTextAsync(Path.Combine(importFolder, path), "<html><script>alert(1)</script></html>");
                break;
            case "PNG named as JPEG":
                await File.WriteAllBytesAsync(Path.Combine(importFolder, path), Png);
                break;
            case "file over the limit":
                // 14 bytes of JPEG and 2000 zeros make 2014, over the 1000 allowed for one file.
                await File.WriteAllBytesAsync(Path.Combine(importFolder, path), [.. Jpeg, .. new byte[2000]]);
                limits = limits with { MaxFileBytes = 1000 };
                break;
            case "files over the total":
                // Each file has 14 + 500 = 514 bytes. Two make 1028 and still fit in 1200; the
                // third brings the sum to 1542, so the refusal depends on adding up sizes and not
                // on a single file.
                pictures = ["1.jpg", "2.jpg", "3.jpg"];
                foreach (var picture in pictures)
                {
                    await File.WriteAllBytesAsync(Path.Combine(importFolder, picture), [.. Jpeg, .. new byte[500]]);
                }

                limits = limits with { MaxTotalBytes = 1200 };
                break;
            case "disk nearly full":
                await File.WriteAllBytesAsync(Path.Combine(importFolder, path), Jpeg);
                // About 2.3 × 10^18 bytes to be kept free, more than the test machine's disk can
                // offer, so even a 14-byte picture is too much.
                limits = limits with { ReserveBytes = long.MaxValue / 4 };
                break;
        }
        await WriteDescriptionAsync(pictures);

        // Bounded, so that an importer stuck on the FIFO fails the test instead of hanging it.
        var import = Task.Run(() => ContentImporter.Import(importFolder, dataFolder, NullLogger.Instance, limits));
        // On timeout WaitAsync throws TimeoutException, and ThrowsAsync accepts exactly
        // ImportException, so a hang fails here. The waiting ends then, but the import task itself
        // is not cancelled.
        var error = await Assert.ThrowsAsync<ImportException>(() => import.WaitAsync(TimeSpan.FromSeconds(60)));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.Equal(before, database.ReadContentVersion());
        // The media folder need not exist after a refusal, hence the empty list. Otherwise an
        // entry at any depth counts as left behind when its full path contains "import".
        Assert.Empty(Directory.Exists(DataFolders.Media(dataFolder))
            ? Directory.EnumerateFileSystemEntries(DataFolders.Media(dataFolder), "*", SearchOption.AllDirectories).Where(e => e.Contains("import"))
            : []);
    }

    [Fact]
    public async Task EachPictureAndVideoTypeIsTakenAndServedAsItself()
    {
        await File.WriteAllBytesAsync(Path.Combine(importFolder, "a.jpg"), Jpeg);
        await File.WriteAllBytesAsync(Path.Combine(importFolder, "b.png"), Png);
        await File.WriteAllBytesAsync(Path.Combine(importFolder, "c.webp"), Webp);
        await File.WriteAllBytesAsync(Path.Combine(importFolder, "d.mp4"), Mp4);
        // The order matters: the served album is expected to keep it, and the types and bodies
        // below are matched to the addresses by index.
        await WriteDescriptionAsync(["a.jpg", "b.png", "c.webp", "d.mp4"]);

        ContentImporter.Import(importFolder, dataFolder, NullLogger.Instance);

        await using var service = await ContentServiceHost.StartAsync(dataFolder, 0, SeedSize.Small);
        using var client = ServiceFixture.PinnedClient(service.CertificateSha256, service.BaseAddress);
        using var album = JsonDocument.Parse(await client.GetStringAsync("/api/gallery/one-photos-album/1/"));
        var addresses = album.RootElement.GetProperty("pictures").EnumerateArray().Select(p => p.GetString()!).ToArray();
        string[] types = ["image/jpeg", "image/png", "image/webp", "video/mp4"];
        byte[][] bodies = [Jpeg, Png, Webp, Mp4];
        for (var i = 0; i < types.Length; i++)
        {
            using var response = await client.GetAsync(addresses[i]);
            Assert.Equal(types[i], response.Content.Headers.ContentType?.MediaType);
            Assert.Equal(bodies[i], await response.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task WhatAnUnfinishedImportLeftIsRemovedByTheNext()
    {
        await File.WriteAllBytesAsync(Path.Combine(importFolder, "a.jpg"), Jpeg);
        await WriteDescriptionAsync(["a.jpg"]);
        ContentImporter.Import(importFolder, dataFolder, NullLogger.Instance);
        var media = DataFolders.Media(dataFolder);
        // Single also proves that one import makes exactly one folder, whose path is kept to see
        // it vanish later.
        var current = Assert.Single(Directory.GetDirectories(Path.Combine(media, ContentImporter.ImportedFolder)));
        // A run killed while copying leaves its staging folder; one killed between the move and the
        // database's commit leaves an imported folder the database does not name.
        var staging = Path.Combine(media, ContentImporter.StagingPrefix + "20250101-000000-000");
        var orphan = Path.Combine(media, ContentImporter.ImportedFolder, "20250101-000000-001");
        foreach (var folder in new[] { staging, orphan })
        {
            Directory.CreateDirectory(folder);
            await File.WriteAllBytesAsync(Path.Combine(folder, "half.jpg"), Jpeg);
        }

        // An empty object is a valid description without any media, so the second import succeeds
        // and needs none of the earlier files.
        await File.WriteAllTextAsync(Path.Combine(importFolder, ContentImporter.DescriptionFileName), "{}");
        ContentImporter.Import(importFolder, dataFolder, NullLogger.Instance);

        Assert.False(Directory.Exists(staging));
        Assert.False(Directory.Exists(orphan));
        Assert.False(Directory.Exists(current), "the earlier import's files go once the new content is in");
    }

    [Fact]
    public async Task AServiceThatStartsRemovesAKilledImportsStagingButNotARunningOnes()
    {
        var media = DataFolders.Media(dataFolder);
        var killed = Path.Combine(media, ContentImporter.StagingPrefix + "20250101-000000-000");
        var running = Path.Combine(media, ContentImporter.StagingPrefix + "20250101-000000-001");
        foreach (var folder in new[] { killed, running })
        {
            Directory.CreateDirectory(folder);
            await File.WriteAllBytesAsync(Path.Combine(folder, "half.mp4"), Mp4);
        }
        // One minute past the age at which staging counts as stale. The times are set after the
        // file is written, since creating a file renews its folder's time, and on both file and
        // folder so that neither looks recent.
        var longAgo = DateTime.UtcNow - ServiceApp.StaleStaging - TimeSpan.FromMinutes(1);
        File.SetLastWriteTimeUtc(Path.Combine(killed, "half.mp4"), longAgo);
        Directory.SetLastWriteTimeUtc(killed, longAgo);

        await using (await ContentServiceHost.StartAsync(dataFolder, 0, SeedSize.Small))
        {
            // Checked as soon as StartAsync returns, so the clean-up must be finished by then and
            // not left to later background work.
            Assert.False(Directory.Exists(killed));
            Assert.True(Directory.Exists(running), "an import still writing keeps its folder");
        }
    }

    private Task WriteDescriptionAsync(string[] pictures) =>
        File.WriteAllTextAsync(Path.Combine(importFolder, ContentImporter.DescriptionFileName), JsonSerializer.Serialize(new
        {
            photoAlbums = new[] { new { id = 1, name = "Альбом", mainPic = "", pictures } },
        }));
}
