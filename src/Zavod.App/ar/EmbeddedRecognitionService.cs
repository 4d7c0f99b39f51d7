using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.Engine.Logging;
using Zavod.Recognition.Catalog;
using Zavod.Recognition.Hosting;

namespace Zavod.App.AR;

/// <summary>
/// Runs the cloud recognition service inside the app, on loopback, when no recognition host is set:
/// its targets are the content service's seed photographs, each carrying the address of its video,
/// so the scanner works on a machine with no network.
/// </summary>
public static class EmbeddedRecognitionService
{
    private static readonly Lock Gate = new();
    private static RecognitionServiceHost? running;
    private static Task? starting;

    public static RecognitionServiceHost? Running => running;

    /// <summary>The address and credentials the scanner uses: the embedded service's, or the settings'.</summary>
    public static (string Address, string AppKey, string AppSecret) Endpoint
    {
        get
        {
            if (running is { } service)
            {
                return (service.BaseAddress.ToString(), service.AppKey, service.AppSecret);
            }

            var settings = AppSettings.Current;
            return (settings.RecognitionHost, settings.RecognitionAppKey, settings.RecognitionAppSecret);
        }
    }

    /// <summary>
    /// Starts the embedded service if the settings name no host, seeded from the embedded content
    /// service's photographs when that one runs. Call it after the content service has started; calls
    /// made while it starts share that start.
    /// </summary>
    public static Task StartIfNeededAsync(CancellationToken cancellationToken = default)
    {
        lock (Gate)
        {
            return starting ??= StartOnceAsync(cancellationToken);
        }
    }

    private static async Task StartOnceAsync(CancellationToken cancellationToken)
    {
        var settings = AppSettings.Current;
        if (!settings.UsesEmbeddedRecognitionService)
        {
            return;
        }

        try
        {
            var seed = SeedFromContent();
            running = await RecognitionServiceHost.StartAsync(settings.EmbeddedRecognitionDataFolder, seed: seed, cancel: cancellationToken);
            Log.Info($"Embedded recognition service at {running.BaseAddress}, {running.Catalog.Count} targets");
        }
        catch (Exception exception)
        {
            throw new InvalidOperationException("The embedded recognition service could not start.", exception);
        }
    }

    public static async Task StopAsync()
    {
        if (running is not { } service)
        {
            return;
        }

        running = null;
        lock (Gate)
        {
            starting = null;
        }

        await service.DisposeAsync();
    }

    /// <summary>The seed photographs and their videos, from the embedded content service's data.</summary>
    private static SeedSource? SeedFromContent()
    {
        if (EmbeddedContentService.Running is not { } content)
        {
            return null;
        }

        var photographs = content.ListSeedPhotographs();
        if (photographs.Count == 0)
        {
            return null;
        }

        var folder = Path.GetDirectoryName(photographs[0].FilePath)!;
        var videos = photographs.ToDictionary(p => Path.GetFileName(p.FilePath), p => p.VideoUrl);
        return new SeedSource(folder, null, videos);
    }
}
