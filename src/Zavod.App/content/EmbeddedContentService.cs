using System.Net;
using System.Net.Sockets;
using Zavod.App.Shell;
using Zavod.ContentService.Hosting;
using Zavod.Engine.Logging;
using Zavod.Engine.Net;

namespace Zavod.App.Content;

/// <summary>
/// Runs the content service inside the app, on loopback, when no content host is configured: the
/// default that lets the app work on a machine with no network. Starting it points
/// <see cref="BackendConstants"/> at it and makes the engine trust exactly its self-signed certificate, as one endpoint.
/// Start it before the first frame; the first start seeds the database, which takes a while.
/// </summary>
public static class EmbeddedContentService
{
    private static RunningContentService? running;

    /// <summary>Where and on which port the service ran before <see cref="InterruptAsync"/>.</summary>
    private static (string DataFolder, int Port)? interrupted;

    /// <summary>The service started by this process, if any.</summary>
    public static RunningContentService? Running => running;

    /// <summary>
    /// Starts the embedded service if <see cref="AppSettings.ContentHost"/> is empty and it is not running yet;
    /// returns whether the embedded service is in use. With a configured host it changes nothing.
    /// </summary>
    public static async Task<bool> StartIfNeededAsync(CancellationToken cancellationToken = default)
    {
        var settings = AppSettings.Current;
        if (!settings.UsesEmbeddedContentService)
        {
            // Checked once here, so a mistyped host is a clear error at start and not at every request.
            BackendConstants.SetHost(settings.ContentHost);
            Log.Info($"Content service at {BackendConstants.SCHEME_DOMAIN}");
            return false;
        }

        if (running is null)
        {
            // Another copy of the app (or anything else) may hold the port: any free one serves this run.
            // Asked first, so the service's own start does not fail loudly on it.
            var wanted = settings.EmbeddedContentPort;
            var port = wanted != 0 && !IsFree(wanted) ? 0 : wanted;
            RunningContentService service;
            try
            {
                service = await StartAsync(settings.EmbeddedContentDataFolder, port, SeedSize.Full, cancellationToken, videosInBackground: true);
            }
            catch (IOException) when (port != 0)
            {
                // Taken between the question and the start.
                port = 0;
                service = await StartAsync(settings.EmbeddedContentDataFolder, 0, SeedSize.Full, cancellationToken, videosInBackground: true);
            }

            if (port != wanted)
            {
                Log.Info($"Port {wanted} is taken; the content service uses port {service.Port} instead");
            }

            await WarmUpAsync(cancellationToken);
        }

        return true;
    }

    /// <summary>Starts the service on a data folder and port (0: a free one) and points the client at it.</summary>
    /// <param name="videosInBackground">Answer as soon as records and pictures are seeded; the seed videos follow.</param>
    public static async Task<RunningContentService> StartAsync(
        string dataFolder, int port = 0, SeedSize seedSize = SeedSize.Full, CancellationToken cancellationToken = default, bool videosInBackground = false)
    {
        if (running is not null)
        {
            throw new InvalidOperationException($"The embedded content service already runs at {running.BaseAddress}.");
        }

        var service = await ContentServiceHost.StartAsync(dataFolder, port, seedSize, new EngineLoggerProvider(), cancellationToken, videosInBackground);
        running = service;
        BackendConstants.SetEndpoint(new ContentEndpoint(service.BaseAddress, service.CertificateSha256));
        Log.Info($"Embedded content service at {service.BaseAddress}, data in {service.DataFolder}");
        return service;
    }

    /// <summary>
    /// Opens the shared connection to the service while the logo shows, so the menu's first blocking
    /// request does not pay for the TLS handshake on the frame thread.
    /// </summary>
    private static async Task WarmUpAsync(CancellationToken cancellationToken)
    {
        try
        {
            using var client = HttpTransport.CreateClient();
            using var answer = await client.GetAsync(BackendConstants.SCHEME_DOMAIN + TagsController.allTags, cancellationToken);
        }
        catch (HttpRequestException exception)
        {
            Log.Warning($"Warming the connection to {BackendConstants.SCHEME_DOMAIN} failed: {exception.Message}");
        }
    }

    /// <summary>Stops the service and forgets its address and certificate.</summary>
    public static async Task StopAsync()
    {
        if (running is not { } service)
        {
            return;
        }

        running = null;
        BackendConstants.SetEndpoint(null);
        await service.DisposeAsync();
    }

    /// <summary>
    /// Stops the service as a crash would, for soak runs: the client keeps its address and the pinned
    /// certificate, so its requests fail until <see cref="ResumeAsync"/> starts the same service again.
    /// </summary>
    public static async Task InterruptAsync()
    {
        if (running is not { } service)
        {
            return;
        }

        running = null;
        interrupted = (service.DataFolder, service.Port);
        await service.DisposeAsync();
        Log.Warning($"Embedded content service at {service.BaseAddress} interrupted");
    }

    /// <summary>Starts the interrupted service again on its port and data folder (already seeded, so quickly).</summary>
    public static async Task ResumeAsync(CancellationToken cancellationToken = default)
    {
        if (interrupted is not { } before)
        {
            return;
        }

        interrupted = null;
        await StartAsync(before.DataFolder, before.Port, SeedSize.Full, cancellationToken, videosInBackground: true);
    }

    private static bool IsFree(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        finally
        {
            listener.Stop();
        }
    }}
