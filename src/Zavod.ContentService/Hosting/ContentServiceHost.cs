using Microsoft.Extensions.Logging;

namespace Zavod.ContentService.Hosting;

/// <summary>
/// Runs the content service inside another process (the app's embedded default):
/// HTTPS on 127.0.0.1 with the data folder's self-signed certificate, seeded when empty.
/// </summary>
public static class ContentServiceHost
{
    /// <param name="dataFolder">Database, media and certificate; null for <see cref="DataFolders.Default"/>.</param>
    /// <param name="port">Loopback port; 0 picks a free one.</param>
    /// <param name="seedSize">What to seed when the database is empty.</param>
    /// <param name="loggerProvider">Where log lines go; null for the console.</param>
    /// <param name="videosInBackground">Answer once records and pictures are seeded; render the seed videos afterwards.</param>
    /// <param name="cacheBytes">Bytes the cache of answers may hold; null for the default.</param>
    public static async Task<RunningContentService> StartAsync(
        string? dataFolder = null,
        int port = 0,
        SeedSize seedSize = SeedSize.Full,
        ILoggerProvider? loggerProvider = null,
        CancellationToken cancellationToken = default,
        bool videosInBackground = false,
        long? cacheBytes = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        var folder = Path.GetFullPath(dataFolder ?? DataFolders.Default());
        var app = await ServiceApp.BuildAsync(new ServiceSettings
        {
            DataFolder = folder,
            Urls = [$"https://127.0.0.1:{port}"],
            SeedSize = seedSize,
            VideosInBackground = videosInBackground,
            CacheBytes = cacheBytes,
            Embedded = true,
            LoggerProvider = loggerProvider,
        }, cancellationToken);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var certificate = app.Services.GetRequiredService<ServiceCertificate>().Certificate!;
        return new RunningContentService(app, folder, certificate);
    }
}
