using Zavod.App.AR;
using Zavod.App.Content;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.AR.Recognition;
using Zavod.ContentService.Hosting;
using Zavod.Engine.Testing;

namespace Zavod.App.Tests.AR;

/// <summary>The scanner's preparing card: shown with its progress while recognition cannot answer, gone once it can.</summary>
public sealed class ScannerPreparingTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("zavod-scanner-preparing-").FullName;
    private HeadlessHost? host;
    private AppSettings? previousSettings;

    public Task InitializeAsync()
    {
        host = new HeadlessHost();
        previousSettings = AppSettings.Current;
        AppSettings.Current = new AppSettings { RecognitionDataFolder = Path.Combine(root, "recognition") };
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await EmbeddedRecognitionService.StopAsync();
        await EmbeddedContentService.StopAsync();
        AppSettings.Current = previousSettings!;
        host!.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void TheCardFollowsTheProgressAndHidesOnceReady()
    {
        var state = new RecognitionReadiness(0, 0, false);
        var preparing = ScannerPreparing.Build(UiFactory.CreateCanvas("Canvas").Transform, () => state);
        int readyEvents = 0;
        preparing.BecameReady += () => readyEvents++;

        // Shown from the first frame, before the total is known.
        host!.Step();
        Assert.Equal((true, false, 0f, ""), Seen(preparing));

        state = new RecognitionReadiness(40, 253, false);
        host.Step();
        Assert.Equal((true, false, 40f / 253, "40 из 253"), Seen(preparing));

        state = new RecognitionReadiness(253, 253, false);
        host.Step();
        Assert.Equal((true, false, 1f, "253 из 253"), Seen(preparing));

        state = new RecognitionReadiness(253, 253, true);
        host.Step(3);
        Assert.Equal((false, true, 1f, "253 из 253"), Seen(preparing));
        Assert.Equal(1, readyEvents);
        Assert.Contains(ScannerPreparing.Title, preparing.panel!.GetComponentsInChildren<Zavod.Engine.UI.Label>(includeInactive: true).Select(l => l.Text));
    }

    [Fact]
    public void AServiceThatCannotStartDoesNotHoldTheScannerBack()
    {
        var preparing = ScannerPreparing.Build(UiFactory.CreateCanvas("Canvas").Transform, () => new RecognitionReadiness(0, 0, true, Failed: true));
        host!.Step();
        Assert.False(preparing.panel!.ActiveSelf);
        Assert.True(preparing.IsReady);
    }

    [Fact]
    public async Task OnAFreshDataFolderTheEmbeddedServiceShowsPreparingThenScans()
    {
        await EmbeddedContentService.StartAsync(Path.Combine(root, "content"), 0, SeedSize.Small);
        var photographs = EmbeddedContentService.Running!.ListSeedPhotographs();
        var preparing = ScannerPreparing.Build(UiFactory.CreateCanvas("Canvas").Transform);
        host!.Step();
        Assert.True(preparing.panel!.ActiveSelf);
        Assert.False(preparing.IsReady);

        var start = EmbeddedRecognitionService.StartIfNeededAsync();
        var seen = new List<RecognitionReadiness>();
        await host.StepUntilAsync(
            () =>
            {
                seen.Add(EmbeddedRecognitionService.Readiness);
                return preparing.IsReady;
            },
            TimeSpan.FromSeconds(120));
        await start;

        Assert.False(preparing.panel.ActiveSelf);
        Assert.Equal(new RecognitionReadiness(photographs.Count, photographs.Count, true), EmbeddedRecognitionService.Readiness);
        Assert.Contains(seen, r => !r.IsReady && r.Total == photographs.Count);
        Assert.All(seen, r => Assert.True(r.Ready <= r.Total, $"{r.Ready} of {r.Total}"));

        // Ready means answering: a seed photograph is recognised as its target.
        var (address, key, secret) = EmbeddedRecognitionService.Endpoint;
        var client = new HttpCloudRecognitionClient(address, key, secret);
        var answer = await client.SearchAsync(await File.ReadAllBytesAsync(photographs[0].FilePath), CancellationToken.None);
        Assert.Equal(CloudRecognitionStatus.TargetFound, answer.Status);
        answer.Target!.Release();
    }

    private static (bool Shown, bool Ready, float Fill, string Count) Seen(ScannerPreparing preparing) =>
        (preparing.panel!.ActiveSelf, preparing.IsReady, preparing.barFill!.FillAmount, preparing.countLabel!.Text);
}
