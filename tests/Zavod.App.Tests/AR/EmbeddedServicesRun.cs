using Zavod.App.AR;
using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.ContentService.Hosting;

namespace Zavod.App.Tests.AR;

/// <summary>
/// The embedded content service with its small seed, and the recognition service made from its
/// photographs when asked, in a folder of their own that goes with them.
/// </summary>
internal sealed class EmbeddedServicesRun : IAsyncDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("zavod-embedded-services-").FullName;
    private readonly AppSettings previousSettings = AppSettings.Current;

    private EmbeddedServicesRun()
    {
    }

    public static async Task<EmbeddedServicesRun> StartAsync(bool recognition)
    {
        var run = new EmbeddedServicesRun();
        AppSettings.Current = new AppSettings { RecognitionDataFolder = Path.Combine(run.root, "recognition") };
        await EmbeddedContentService.StartAsync(Path.Combine(run.root, "content"), 0, SeedSize.Small);
        if (recognition)
        {
            await EmbeddedRecognitionService.StartIfNeededAsync();
        }

        return run;
    }

    public async ValueTask DisposeAsync()
    {
        await EmbeddedRecognitionService.StopAsync();
        await EmbeddedContentService.StopAsync();
        AppSettings.Current = previousSettings;
        Directory.Delete(root, recursive: true);
    }
}
