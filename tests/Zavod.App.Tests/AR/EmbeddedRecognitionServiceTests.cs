/*
 * Runs the embedded recognition service on top of a real content service with the small seed, and
 * checks its targets, its readiness reports and a stop during start-up. Both services and
 * AppSettings.Current are static, so InitializeAsync and DisposeAsync surround each test with a
 * fresh folder, its own settings and a full shutdown. The content service has to come first,
 * because the recognition targets are made from its photographs.
 */
using System.Text;
using Zavod.App.AR;
using Zavod.App.Content;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.AR.Recognition;
using Zavod.ContentService.Hosting;
using Zavod.Engine.Net;
using Zavod.Engine.Testing;

namespace Zavod.App.Tests.AR;

public sealed class EmbeddedRecognitionServiceTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("zavod-embedded-recognition-").FullName;
    private AppSettings? previousSettings;

    public async Task InitializeAsync()
    {
        previousSettings = AppSettings.Current;
        // Replaced before any service starts, so the recognition data goes into this test's folder
        // and the models are built from nothing.
        AppSettings.Current = new AppSettings { RecognitionDataFolder = Path.Combine(root, "recognition") };
        await EmbeddedContentService.StartAsync(Path.Combine(root, "content"), 0, SeedSize.Small);
    }

    public async Task DisposeAsync()
    {
        // The order matters: both services stop before the settings go back and before the folder
        // that holds their data is deleted.
        await EmbeddedRecognitionService.StopAsync();
        await EmbeddedContentService.StopAsync();
        AppSettings.Current = previousSettings!;
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task TargetsAreTheContentPhotographsCarryingTheAddressOfAVideoTheContentServiceServes()
    {
        await EmbeddedRecognitionService.StartIfNeededAsync();

        var photographs = EmbeddedContentService.Running!.ListSeedPhotographs();
        var service = Assert.IsType<Zavod.Recognition.Hosting.RecognitionServiceHost>(EmbeddedRecognitionService.Running);
        Assert.Equal(photographs.Count, service.Catalog.Count);

        var (address, key, secret) = EmbeddedRecognitionService.Endpoint;
        Assert.Equal(service.BaseAddress.ToString(), address);
        Assert.False(string.IsNullOrEmpty(key) || string.IsNullOrEmpty(secret));

        var target = service.Catalog.List().First();
        // A target's metadata is the video address as ASCII text in Base64, so it is decoded
        // before being compared with the seed's addresses.
        var videoAddress = Encoding.ASCII.GetString(Convert.FromBase64String(target.Metadata));
        Assert.Contains(videoAddress, photographs.Select(p => p.VideoUrl));
        using var client = HttpTransport.CreateClient();
        // The status is all that is needed, so the call returns once the headers are in, without
        // reading the video.
        using var answer = await client.GetAsync(videoAddress, HttpCompletionOption.ResponseHeadersRead);
        Assert.True(answer.IsSuccessStatusCode, $"{videoAddress} answered {(int)answer.StatusCode}");
    }

    [Fact]
    public async Task OnAFreshDataFolderTheEmbeddedServiceShowsPreparingThenScans()
    {
        using var host = new HeadlessHost();
        var photographs = EmbeddedContentService.Running!.ListSeedPhotographs();
        var preparing = ScannerPreparing.Build(UiFactory.CreateCanvas("Canvas").Transform);
        host.Step();
        Assert.True(preparing.panel!.ActiveSelf);
        Assert.False(preparing.IsReady);

        // Not awaited here, so the host can step and the card can update while the service is
        // building. The await after the loop brings out any exception from the start.
        var start = EmbeddedRecognitionService.StartIfNeededAsync();
        var seen = new List<RecognitionReadiness>();
        await host.StepUntilAsync(
            () =>
            {
                // The wait condition also works as a sampler: each time it is evaluated it records
                // the readiness, which the checks below go through.
                seen.Add(EmbeddedRecognitionService.Readiness);
                return preparing.IsReady;
            },
            TimeSpan.FromSeconds(120));
        await start;

        Assert.False(preparing.panel.ActiveSelf);
        Assert.Equal(new RecognitionReadiness(photographs.Count, photographs.Count, true), EmbeddedRecognitionService.Readiness);
        // At least one sample must show the full total before readiness, or the card would have
        // had no "n of total" to show during the build.
        Assert.Contains(seen, r => !r.IsReady && r.Total == photographs.Count);
        Assert.All(seen, r => Assert.True(r.Ready <= r.Total, $"{r.Ready} of {r.Total}"));

        // Ready means answering: a seed photograph is recognised as its target.
        var (address, key, secret) = EmbeddedRecognitionService.Endpoint;
        var client = new HttpCloudRecognitionClient(address, key, secret);
        var answer = await client.SearchAsync(await File.ReadAllBytesAsync(photographs[0].FilePath), CancellationToken.None);
        Assert.Equal(CloudRecognitionStatus.TargetFound, answer.Status);
        answer.Target!.Release();
    }

    [Fact]
    public async Task AStopWhileItStartsEndsTheStartLeavesNothingRunningAndALaterStartServesAgain()
    {
        // A window closed during a first launch: the process must not end with the start still building models.
        var start = EmbeddedRecognitionService.StartIfNeededAsync();
        await EmbeddedRecognitionService.StopAsync();

        // The start is not awaited by the test, so it can be complete here only because the stop
        // waited for it. How it ended, by success, cancellation or failure, is left open.
        Assert.True(start.IsCompleted, "the stop returned before the start it cut short had ended");
        Assert.Null(EmbeddedRecognitionService.Running);
        Assert.False(EmbeddedRecognitionService.Readiness.IsReady);

        // Uses the same data folder as the start that was cut short, so whatever that one left
        // behind must not block a new start.
        await EmbeddedRecognitionService.StartIfNeededAsync();
        Assert.NotNull(EmbeddedRecognitionService.Running);
        Assert.True(EmbeddedRecognitionService.Readiness.IsReady);
    }
}
