using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zavod.Recognition.Api;
using Zavod.Recognition.Catalog;
using Zavod.Recognition.Settings;
using Zavod.Recognition.Storage;

namespace Zavod.Recognition.Hosting;

/// <summary>Builds the web application of the service: settings, credentials, catalog, endpoints.</summary>
public static class RecognitionApp
{
    /// <summary>
    /// The service over <paramref name="settings"/>' data folder: stored models are loaded before the
    /// first request (stale ones rebuilt in the background); with <paramref name="seed"/>, new seed
    /// photographs are added before it, or after it when <paramref name="seedInBackground"/>.
    /// </summary>
    public static WebApplication Build(WebApplicationBuilder builder, RecognitionSettings settings, SeedSource? seed = null, bool seedInBackground = false)
    {
        string dataDirectory = settings.ResolvedDataDirectory();
        var clients = CredentialBootstrap.Ensure(settings, dataDirectory);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Math.Max(settings.MaxAdminBodyBytes, settings.MaxSearchBodyBytes));
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(services =>
        {
            var logger = services.GetRequiredService<ILoggerFactory>().CreateLogger("Zavod.Recognition.Catalog");
            var catalog = new TargetCatalog(new TargetStore(dataDirectory), logger, settings.MaxImageSide)
            {
                BuildParallelism = settings.BuildThreads > 0 ? settings.BuildThreads : Environment.ProcessorCount,
            };
            catalog.LoadAll();
            if (seed is not null && seedInBackground)
            {
                Seeder.SeedInBackground(catalog, seed, logger);
            }
            else if (seed is not null)
            {
                Seeder.Seed(catalog, seed, logger);
            }

            return catalog;
        });
        builder.Services.AddSingleton(services => new RecognitionService(settings, services.GetRequiredService<TargetCatalog>(), clients,
            services.GetRequiredService<TimeProvider>(), services.GetRequiredService<ILoggerFactory>().CreateLogger("Zavod.Recognition.Requests")));

        var app = builder.Build();
        // Build the index before the first request instead of inside it.
        app.Services.GetRequiredService<RecognitionService>();
        // Answers from the start; "ready" turns true once every target's model is in (none rebuilding or being added).
        app.MapGet("/health", (TargetCatalog catalog) =>
        {
            var progress = catalog.Progress;
            return Results.Json(new { status = "ok", targets = progress.Ready, total = progress.Total, ready = progress.IsReady });
        });
        app.MapSearchApi();
        app.MapAdminApi();
        app.Logger.LogInformation("Recognition service data in {Folder}; {Count} application keys", dataDirectory, clients.Count);
        return app;
    }

    /// <summary>Settings from appsettings.json, RECOGNITION__* environment variables and the command line.</summary>
    public static RecognitionSettings ReadSettings(IConfiguration configuration) =>
        configuration.GetSection(RecognitionSettings.Section).Get<RecognitionSettings>() ?? new RecognitionSettings();
}
