/*
 * Checks that the service can answer requests while its videos are still being made in the
 * background, and that a restart on the same data folder makes only a missing video again. The
 * first run fills the folder, one file is deleted between the runs, and the second run has to
 * restore it.
 */
using Zavod.ContentService.Hosting;
using Zavod.ContentService.Seeding;

namespace Zavod.ContentService.Tests;

public sealed class BackgroundVideoTests : IDisposable
{
    private readonly string dataFolder = Directory.CreateTempSubdirectory("zavod-content-videos-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [Fact]
    public async Task ServiceAnswersBeforeTheVideosAndAStoppedRunsMissingVideoIsMadeAgain()
    {
        var videos = SeedPlan.Create(SeedSize.Small).Videos.Select(v => Path.Combine(DataFolders.Media(dataFolder), v.Path)).ToList();
        await using (var service = await ContentServiceHost.StartAsync(dataFolder, 0, SeedSize.Small, videosInBackground: true))
        {
            using var client = ServiceFixture.PinnedClient(service.CertificateSha256, service.BaseAddress);
            // This request comes before any wait for the videos.
            Assert.Contains("Завод", await client.GetStringAsync("/api/news/all-tags/"), StringComparison.Ordinal);
            await WaitUntil(() => videos.All(File.Exists));
        }

        Assert.Equal("Small", File.ReadAllText(Path.Combine(dataFolder, ServiceApp.SeedMarkerFile)).Trim());
        File.Delete(videos[0]);
        // The write time of an untouched video, compared at the end to show that the second run
        // did not render it again.
        var kept = File.GetLastWriteTimeUtc(videos[1]);

        await using (await ContentServiceHost.StartAsync(dataFolder, 0, SeedSize.Small, videosInBackground: true))
        {
            await WaitUntil(() => File.Exists(videos[0]));
        }

        Assert.True(new FileInfo(videos[0]).Length > 10_000, "the video is whole, not a partial file");
        Assert.Equal(kept, File.GetLastWriteTimeUtc(videos[1]));
    }

    /// <summary>
    /// Polls every 100 ms and fails the test after 60 s, so a stalled render cannot hang the run.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the videos were not rendered in time");
            await Task.Delay(100);
        }
    }
}
