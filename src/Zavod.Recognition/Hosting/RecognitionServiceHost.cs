using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zavod.Recognition.Catalog;
using Zavod.Recognition.Protocol;
using Zavod.Recognition.Settings;

namespace Zavod.Recognition.Hosting;

/// <summary>
/// The service running inside another process on loopback (the application's embedded default, and
/// the tests): a real Kestrel server over a data folder, with the credential to call it.
/// </summary>
public sealed class RecognitionServiceHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private RecognitionServiceHost(WebApplication app, Uri baseAddress, ClientCredential credential)
    {
        this.app = app;
        BaseAddress = baseAddress;
        AppKey = credential.Key;
        AppSecret = credential.Secret;
    }

    /// <summary>For example http://127.0.0.1:41234/ (always with the trailing slash).</summary>
    public Uri BaseAddress { get; }

    public string AppKey { get; }

    public string AppSecret { get; }

    public TargetCatalog Catalog => app.Services.GetRequiredService<TargetCatalog>();

    public RequestSigner CreateSigner() => new(AppKey, AppSecret);

    /// <summary>
    /// Starts the service on 127.0.0.1:<paramref name="port"/> (0 picks a free port) over
    /// <paramref name="dataDirectory"/>. Settings files and environment are not read: what differs from
    /// the defaults is set through <paramref name="configure"/>. With <paramref name="seed"/>, missing
    /// seed targets are added before the server answers, or while it answers with
    /// <paramref name="seedInBackground"/> (<see cref="TargetCatalog.Progress"/> tells how far it is).
    /// </summary>
    public static async Task<RecognitionServiceHost> StartAsync(string dataDirectory, int port = 0,
        Action<RecognitionSettings>? configure = null, SeedSource? seed = null, Action<ILoggingBuilder>? logging = null,
        bool seedInBackground = false, CancellationToken cancel = default)
    {
        var settings = new RecognitionSettings { DataDirectory = dataDirectory };
        configure?.Invoke(settings);
        Directory.CreateDirectory(settings.ResolvedDataDirectory());
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = settings.ResolvedDataDirectory() });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Logging.AddConsole();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = RecognitionApp.Build(builder, settings, seed, seedInBackground);
        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            // The seed may be building already: a start given up must not leave its threads behind.
            await app.Services.GetRequiredService<TargetCatalog>().StopBackgroundAsync();
            await app.DisposeAsync();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var credential = app.Services.GetRequiredService<Api.RecognitionService>().Clients[0];
        return new RecognitionServiceHost(app, new Uri(address.TrimEnd('/') + "/"), credential);
    }

    public async ValueTask DisposeAsync()
    {
        await Catalog.StopBackgroundAsync();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
