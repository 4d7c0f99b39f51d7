using Zavod.App.AR;
using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.ContentService.Hosting;

namespace Zavod.App.Tests.AR;

/// <summary>
/// The real content service (small seed) and the recognition service made from its photographs, both
/// on loopback in this process as the app runs them, in a temporary folder of their own.
/// </summary>
public sealed class LoopbackServicesFixture : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("zavod-loopback-services-").FullName;
    private AppSettings? previousSettings;

    public async Task InitializeAsync()
    {
        previousSettings = AppSettings.Current;
        AppSettings.Current = new AppSettings { RecognitionDataFolder = Path.Combine(root, "recognition") };
        await EmbeddedContentService.StartAsync(Path.Combine(root, "content"), 0, SeedSize.Small);

        // A recognition service an earlier class left running holds targets whose videos name its content
        // service's port, gone by now: this one is made from the photographs of the service just started.
        await EmbeddedRecognitionService.StopAsync();
        await EmbeddedRecognitionService.StartIfNeededAsync();
    }

    public async Task DisposeAsync()
    {
        await EmbeddedRecognitionService.StopAsync();
        await EmbeddedContentService.StopAsync();
        AppSettings.Current = previousSettings!;
        Directory.Delete(root, recursive: true);
    }
}
