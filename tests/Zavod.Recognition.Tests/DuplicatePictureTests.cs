/*
 * Checks how the catalogue treats targets that share one picture. Over HTTP, adding or updating to
 * a picture already in use must give a conflict. Below that, a twin is written straight into a
 * TargetStore, and catalogues loaded from the folder must agree on which of the two a frame shows.
 * Find turns a frame into a uid for both tests.
 */
using Microsoft.Extensions.Logging.Abstractions;
using OpenCvSharp;
using Zavod.Recognition.Catalog;
using Zavod.Recognition.Storage;

namespace Zavod.Recognition.Tests;

/// <summary>
/// Targets with one and the same picture: new ones refused; ones stored before that (or by hand) are
/// found as the oldest of them, the same while running and after a restart.
/// </summary>
public sealed class DuplicatePictureTests : IClassFixture<ServiceFixture>, IDisposable
{
    /// <summary>
    /// One photograph is searched for in four different scenes, so agreement between catalogues
    /// does not rest on a single lucky frame.
    /// </summary>
    private static readonly int[] Scenes = [50, 51, 52, 53];
    private readonly ServiceFixture service;
    private readonly string data = Path.Combine(Path.GetTempPath(), "zavod-recognition-duplicates-" + Guid.NewGuid().ToString("N"));

    public DuplicatePictureTests(ServiceFixture service) => this.service = service;

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("add")]
    [InlineData("update")]
    public async Task APictureAnotherTargetHasIsRefusedAndChangesNothing(string change)
    {
        // Both cases share one service, so each needs its own picture: "add" gives 823 and
        // "update" 826. With a common number, the second case's first AddTargetAsync would itself
        // be refused as a duplicate.
        var picture = Convert.ToBase64String(TestPictures.PhotoJpeg(820 + change.Length));
        var first = await service.AddTargetAsync("Первый", 820 + change.Length, "https://video.example/1.mp4");
        var other = change == "update" ? await service.AddTargetAsync("Другой", 830, "https://video.example/2.mp4") : null;
        int before = service.Host.Catalog.List().Count;

        var (code, body) = change == "add"
            ? await service.AdminAsync(HttpMethod.Post, "targets", new { name = "Второй", meta = "bQ==", image = picture })
            : await service.AdminAsync(HttpMethod.Put, $"targets/{other}", new { image = picture });

        Assert.Equal(409, code);
        // The error must name the uid of the target that already has the picture, so that an admin
        // can find it.
        Assert.Contains(first, body.GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Equal(before, service.Host.Catalog.List().Count);
        if (other is not null)
        {
            // The refused update must leave the old picture searchable, not just the number of
            // targets unchanged.
            Assert.Equal(other, Find(service.Host.Catalog, 830, 60));
        }
    }

    [Fact]
    public async Task TwinsStoredEarlierAreFoundAsTheOldestBeforeAndAfterARestartAndTheNextWhenItGoes()
    {
        var catalog = new TargetCatalog(new TargetStore(data), NullLogger.Instance);
        catalog.LoadAll();
        var oldest = catalog.Add("Старший", "m", TestPictures.PhotoJpeg(811)).Target.Uid;
        // A twin stored the way earlier versions let one in: the same picture under another uid.
        var store = new TargetStore(data);
        var record = store.Find(oldest)!;
        var twin = Guid.NewGuid().ToString("D");
        // Writing to the store goes round the duplicate check in the catalogue. One second is
        // added to Created so that the order of age is certain.
        store.Insert(record with { Uid = twin, Name = "Младший", Created = record.Created.AddSeconds(1) }, store.ReadImage(oldest)!);

        var running = new TargetCatalog(new TargetStore(data), NullLogger.Instance);
        running.LoadAll();
        var beforeRestart = Scenes.Select(s => Find(running, 811, s)).ToArray();
        var restarted = new TargetCatalog(new TargetStore(data), NullLogger.Instance);
        restarted.LoadAll();
        var afterRestart = Scenes.Select(s => Find(restarted, 811, s)).ToArray();

        // Contains, not equality for all scenes, because a scene may give "none". What must hold
        // is that the oldest is found at least once and the twin not at all.
        Assert.Contains(oldest, beforeRestart);
        Assert.DoesNotContain(twin, beforeRestart);
        Assert.Equal(beforeRestart, afterRestart);

        Assert.True(restarted.Remove(oldest));
        // Removing the oldest makes the twin the one to be found, and that work may go on after
        // Remove returns; searching before the catalogue is idle could miss it.
        await restarted.WhenIdle();
        var afterRemoval = Scenes.Select(s => Find(restarted, 811, s)).ToArray();
        var again = new TargetCatalog(new TargetStore(data), NullLogger.Instance);
        again.LoadAll();
        await again.WhenIdle();

        Assert.Contains(twin, afterRemoval);
        Assert.Equal(afterRemoval, Scenes.Select(s => Find(again, 811, s)).ToArray());
    }

    private static string Find(TargetCatalog catalog, int photo, int scene)
    {
        using var frame = Cv2.ImDecode(TestPictures.FrameJpeg(photo, scene), ImreadModes.Grayscale);
        // "none" stands for no match, so a miss takes part in the array comparisons like any other
        // result.
        return catalog.Search(frame)?.Target.Uid ?? "none";
    }
}
