using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;
using Zavod.ContentService.Api;
using Zavod.ContentService.Importing;
using Zavod.ContentService.Model;
using Zavod.ContentService.Seeding;
using Zavod.ContentService.Storage;

namespace Zavod.ContentService.Hosting;

/// <summary>Builds the web application: Kestrel with its limits, storage, seed on first start, the routes.</summary>
public static class ServiceApp
{
    /// <summary>Written beside the database when the seed made its content; names the seed's size.</summary>
    public const string SeedMarkerFile = "seeded-with.txt";

    /// <summary>Bodies above this are refused with 413; the largest real body is a search of a few dozen tags.</summary>
    public const int MaxRequestBodyBytes = 64 * 1024;

    private const string HostingDiagnostics = "Microsoft.AspNetCore.Hosting.Diagnostics";

    /// <summary>
    /// The managed heap's ceiling of a service that runs on its own; Content:HeapLimitBytes, 0 for none, the
    /// default. A ceiling of 256 MiB made requests fail with OutOfMemoryException under 500 clients on 15 cores
    /// (answers cut after their headers) while what was alive stayed under 100 MB; without it the same load kept
    /// the process under 400 MB. An operator may still set one.
    /// </summary>
    public const long DefaultHeapLimitBytes = 0;

    /// <summary>A staging folder of an import nobody has written to for this long is a killed import's.</summary>
    public static readonly TimeSpan StaleStaging = TimeSpan.FromMinutes(10);

    public static async Task<WebApplication> BuildAsync(ServiceSettings settings, CancellationToken cancellationToken = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = settings.ConfigurationArguments.ToArray(),
            ApplicationName = typeof(ServiceApp).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (settings.Embedded)
        {
            builder.Configuration.Sources.Clear();
            builder.Configuration.AddInMemoryCollection();
            builder.Logging.ClearProviders();
            // As in appsettings.json: at any level but None this category opens a log
            // scope for every request, about a tenth of the cost of a cached answer.
            builder.Logging.AddFilter(HostingDiagnostics, LogLevel.None);
        }
        if (settings.LoggerProvider is not null)
        {
            builder.Logging.AddProvider(settings.LoggerProvider);
        }
        else if (settings.Embedded)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        }

        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);

        if (!settings.Embedded)
        {
            LimitHeap(builder.Configuration.GetValue<long?>("Content:HeapLimitBytes") ?? DefaultHeapLimitBytes);
        }

        var certificate = new ServiceCertificate();
        builder.WebHost.UseUrls(settings.Urls.ToArray());
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            // Slow or stalled clients are cut off instead of holding connections.
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
            kestrel.Limits.MinResponseDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
            kestrel.ConfigureHttpsDefaults(https =>
            {
                if (certificate.Certificate is not null)
                {
                    https.ServerCertificate = certificate.Certificate;
                }
            });
        });

        // The standalone service runs a request on the thread its bytes arrived on instead of handing it to another:
        // a cached answer is a copy of bytes, and the hand-over cost more than the answer. With the socket engine
        // completing on its own threads too (SocketCompletions), what reads the database (a miss of the cache, the
        // searches) moves to the pool (PoolThread). The service embedded in the app keeps Kestrel's defaults: it
        // serves one window, and its process's pool also runs the window's downloads and decoding.
        if (!settings.Embedded)
        {
            builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
        }

        var database = ContentDatabase.Open(settings.DataFolder);
        var publicBase = settings.PublicBaseAddress ?? builder.Configuration["Content:PublicBaseAddress"];

        builder.Services.AddProblemDetails();
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, ContentJsonContext.Default));
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton(certificate);
        builder.Services.AddSingleton<ContentRepository>();
        var cacheBytes = settings.CacheBytes ?? builder.Configuration.GetValue<long?>("Content:CacheBytes") ?? ResponseCache.DefaultCapacityBytes;
        builder.Services.AddSingleton(new ResponseCache(cacheBytes));
        builder.Services.AddSingleton(services =>
            new PublicAddress(services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>(), publicBase));
        builder.Services.AddSingleton<ContentResponses>();
        builder.Services.AddHostedService<ContentVersionWatcher>();

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zavod.ContentService");

        var wantsHttps = settings.Urls.Any(u => u.StartsWith("https://", StringComparison.OrdinalIgnoreCase));
        var kestrelHasOwn = builder.Configuration.GetSection("Kestrel:Certificates:Default").Exists();
        if (wantsHttps && !kestrelHasOwn)
        {
            certificate.Certificate = CertificateLoader.Load(builder.Configuration, settings.DataFolder, logger);
            if (string.IsNullOrWhiteSpace(builder.Configuration["Content:Certificate:Path"]))
            {
                WarnAboutNonLoopbackHttps(settings.Urls, logger);
            }
        }

        var seedMarker = Path.Combine(settings.DataFolder, SeedMarkerFile);
        if (settings.SeedWhenEmpty && !database.HasContent())
        {
            logger.LogInformation("The database {Path} is empty; seeding it", database.Path);
            await ContentSeeder.SeedAsync(
                database, DataFolders.Media(settings.DataFolder), settings.SeedSize, logger, cancellationToken, renderVideos: !settings.VideosInBackground);
            await File.WriteAllTextAsync(seedMarker, settings.SeedSize.ToString(), cancellationToken);
        }

        // Only content that came from the seed gets its missing videos rendered: imported content has its own.
        if (settings.VideosInBackground && File.Exists(seedMarker) &&
            Enum.TryParse<SeedSize>(File.ReadAllText(seedMarker).Trim(), out var seededSize))
        {
            var lifetime = app.Lifetime;
            lifetime.ApplicationStarted.Register(() => _ = RenderVideosLaterAsync(
                DataFolders.Media(settings.DataFolder), seededSize, logger, lifetime.ApplicationStopping));
        }

        ContentImporter.RemoveStaleStaging(DataFolders.Media(settings.DataFolder), StaleStaging, logger);

        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseMediaFiles(DataFolders.Media(settings.DataFolder));
        app.MapNewsApi();
        app.MapArticlesApi();
        app.MapGalleryApi();
        return app;
    }

    /// <summary>
    /// A large catalogue answered at random offsets turns the cache of answers over all the time;
    /// without a ceiling the collector let the evicted answers pile up in the old generation (about
    /// 450 MB resident with a 64 MB cache under 500 connections) before a full collection; with this
    /// one it collects them first (about 320 MB). What the service holds alive is bounded far below:
    /// the cache's budget, one chunk per streamed list, the requests in flight. Set here rather than
    /// in the runtime configuration, which the import command (reading a large content.json) shares.
    /// </summary>
    private static void LimitHeap(long bytes)
    {
        if (bytes <= 0)
        {
            return;
        }

        AppContext.SetData("GCHeapHardLimit", (ulong)bytes);
        GC.RefreshMemoryLimit();
    }

    private static async Task RenderVideosLaterAsync(string mediaFolder, SeedSize size, ILogger logger, CancellationToken stopping)
    {
        try
        {
            await ContentSeeder.RenderMissingVideosAsync(mediaFolder, size, logger, stopping);
        }
        catch (OperationCanceledException)
        {
            // The service stops; the next start renders what is still missing.
        }
        catch (Exception exception)
        {
            logger.LogError(exception, "Rendering the seed videos in {Folder} failed", mediaFolder);
        }
    }

    private static void WarnAboutNonLoopbackHttps(IEnumerable<string> urls, ILogger logger)
    {
        foreach (var url in urls.Where(u => u.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
        {
            var host = new Uri(url.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0")).Host;
            if (host is not ("127.0.0.1" or "localhost" or "[::1]"))
            {
                logger.LogWarning(
                    "{Url} is served with the self-signed loopback certificate; give the deployment's own with Content:Certificate:Path",
                    url);
            }
        }
    }
}
