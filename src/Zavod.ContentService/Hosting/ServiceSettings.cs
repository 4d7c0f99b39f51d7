using Microsoft.Extensions.Logging;

namespace Zavod.ContentService.Hosting;

/// <summary>How one run of the service is set up, by the command line or by the in-process host.</summary>
public sealed class ServiceSettings
{
    public required string DataFolder { get; init; }

    /// <summary>Addresses to listen on, "https://127.0.0.1:0" style; port 0 picks a free port.</summary>
    public required IReadOnlyList<string> Urls { get; init; }

    /// <summary>Base address written into records; by default the address the service listens on.</summary>
    public string? PublicBaseAddress { get; init; }

    /// <summary>
    /// Bytes the cache of answers may hold; null for the configuration's Content:CacheBytes, else
    /// <see cref="Api.ResponseCache.DefaultCapacityBytes"/>.
    /// </summary>
    public long? CacheBytes { get; init; }

    public SeedSize SeedSize { get; init; } = SeedSize.Full;

    public bool SeedWhenEmpty { get; init; } = true;

    /// <summary>
    /// Seeds records and pictures before answering and renders the seed's videos afterwards, in the
    /// background: the app's embedded service then answers within a second or two of its first start.
    /// </summary>
    public bool VideosInBackground { get; init; }

    /// <summary>
    /// In-process hosting: no appsettings, environment or command-line configuration,
    /// and log lines go to <see cref="LoggerProvider"/> (or the console) only.
    /// </summary>
    public bool Embedded { get; init; }

    public ILoggerProvider? LoggerProvider { get; init; }

    /// <summary>Configuration arguments passed on from the command line ("--Content:PublicBaseAddress=...").</summary>
    public IReadOnlyList<string> ConfigurationArguments { get; init; } = [];
}
