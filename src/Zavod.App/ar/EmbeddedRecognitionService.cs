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
    private static volatile RecognitionServiceHost? running;
    private static Task? starting;
    private static CancellationTokenSource? startCancel;
    private static volatile bool ready;
    private static volatile bool failed;
    private static volatile int expectedTargets;

    /// <summary>The service once it answers; its seed targets may still be being added (see <see cref="Readiness"/>).</summary>
    public static RecognitionServiceHost? Running => running;

    /// <summary>
    /// Targets searchable of all, and whether the scanner can be answered: on a fresh machine the seed
    /// photographs are rated and stored for a few seconds after the service starts. Safe to read every
    /// frame from the frame thread.
    /// </summary>
    public static RecognitionReadiness Readiness
    {
        get
        {
            if (!AppSettings.Current.UsesEmbeddedRecognitionService)
            {
                return RecognitionReadiness.Remote;
            }

            if (failed)
            {
                return new RecognitionReadiness(0, 0, true, Failed: true);
            }

            if (running is not { } service)
            {
                return new RecognitionReadiness(0, expectedTargets, false);
            }

            var progress = service.Catalog.Progress;
            return new RecognitionReadiness(progress.Ready, progress.Total, ready && progress.IsReady);
        }
    }

    /// <summary>Models built at once on the first start: the frame thread and the content service keep two cores.</summary>
    private static int BuildThreads => Math.Max(1, Environment.ProcessorCount - 2);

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
    /// service's photographs when that one runs, and completes once every target is searchable. The
    /// service answers before that, while new seed photographs are still being added in the background.
    /// Call it after the content service has started; calls made while it starts share that start.
    /// </summary>
    public static Task StartIfNeededAsync(CancellationToken cancellationToken = default)
    {
        lock (Gate)
        {
            if (starting is null)
            {
                startCancel = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
                starting = StartOnceAsync(startCancel.Token);
            }

            return starting;
        }
    }

    private static async Task StartOnceAsync(CancellationToken cancellationToken)
    {
        var settings = AppSettings.Current;
        if (!settings.UsesEmbeddedRecognitionService)
        {
            return;
        }

        failed = false;
        ready = false;
        try
        {
            var seed = SeedFromContent(out var photographs);
            expectedTargets = photographs;
            var service = await RecognitionServiceHost.StartAsync(
                settings.EmbeddedRecognitionDataFolder,
                configure: s => s.BuildThreads = BuildThreads,
                seed: seed,
                seedInBackground: true,
                cancel: cancellationToken);
            if (cancellationToken.IsCancellationRequested)
            {
                // Stopped while it started: its building threads must not outlive the stop.
                await service.DisposeAsync();
                return;
            }

            running = service;
            Log.Info($"Embedded recognition service at {service.BaseAddress}, {service.Catalog.Count} of {service.Catalog.Progress.Total} targets ready");
            await service.Catalog.WhenIdle().WaitAsync(cancellationToken);
            ready = running == service;
            if (ready)
            {
                Log.Info($"Embedded recognition service ready with {service.Catalog.Count} targets");
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // Stopped: the stop disposes what has started.
        }
        catch (Exception exception)
        {
            failed = true;
            throw new InvalidOperationException("The embedded recognition service could not start.", exception);
        }
    }

    /// <summary>Holds the building of seed targets for <paramref name="duration"/>, so that it leaves the machine to the app for a moment.</summary>
    public static void HoldBuilding(TimeSpan duration) => BuildWorkers.Hold(duration);

    /// <summary>
    /// Stops the service, also while it is still starting: the start is cancelled and waited for, so no
    /// model-building thread is left running native code when the process ends.
    /// </summary>
    public static async Task StopAsync()
    {
        Task? start;
        CancellationTokenSource? cancel;
        lock (Gate)
        {
            start = starting;
            cancel = startCancel;
            starting = null;
            startCancel = null;
        }

        cancel?.Cancel();
        if (start is not null)
        {
            try
            {
                await start;
            }
            catch (InvalidOperationException)
            {
                // A start that failed has said so where it was awaited.
            }
        }

        cancel?.Dispose();
        if (running is { } service)
        {
            running = null;
            ready = false;
            await service.DisposeAsync();
        }
    }

    /// <summary>The seed photographs and their videos, from the embedded content service's data.</summary>
    private static SeedSource? SeedFromContent(out int count)
    {
        count = 0;
        if (EmbeddedContentService.Running is not { } content)
        {
            return null;
        }

        var photographs = content.ListSeedPhotographs();
        count = photographs.Count;
        if (photographs.Count == 0)
        {
            return null;
        }

        var folder = Path.GetDirectoryName(photographs[0].FilePath)!;
        var videos = photographs.ToDictionary(p => Path.GetFileName(p.FilePath), p => p.VideoUrl);
        return new SeedSource(folder, null, videos);
    }
}
