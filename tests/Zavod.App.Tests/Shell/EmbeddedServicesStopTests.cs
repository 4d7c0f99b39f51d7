/*
 * Checks that stopping the embedded content and recognition services straight after starting them
 * waits for the starts and leaves neither running. The settings are static, so InitializeAsync
 * swaps in ones that point to a temporary folder and DisposeAsync puts the old ones back.
 */
using Zavod.App.AR;
using Zavod.App.Content;
using Zavod.App.Shell;

namespace Zavod.App.Tests.Shell;

/// <summary>A window closed during a first launch: the services' starts are cut short, never left running after the stop.</summary>
public sealed class EmbeddedServicesStopTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("zavod-embedded-stop-").FullName;
    private AppSettings? previousSettings;

    public Task InitializeAsync()
    {
        previousSettings = AppSettings.Current;
        AppSettings.Current = new AppSettings
        {
            ContentDataFolder = Path.Combine(root, "content"),
            RecognitionDataFolder = Path.Combine(root, "recognition"),
            EmbeddedContentPort = 0,
        };
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Both services are stopped again here in case the test failed midway, and before the
        // folder holding their data is deleted.
        await EmbeddedRecognitionService.StopAsync();
        await EmbeddedContentService.StopAsync();
        BackendConstants.SetHost(null);
        AppSettings.Current = previousSettings!;
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task AStopRightAfterTheStartWaitsForTheStartsAndLeavesNeitherServiceRunning()
    {
        // Nothing is awaited between the two calls, so the stop can meet starts still under way.
        EmbeddedServices.Start();
        await EmbeddedServices.StopAsync();

        Assert.True(EmbeddedServices.ContentStarted.IsCompleted, "the stop returned before the content service's start had ended");
        Assert.Null(EmbeddedContentService.Running);
        Assert.Null(EmbeddedRecognitionService.Running);
    }
}
