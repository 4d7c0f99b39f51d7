using Zavod.App.Shell;
using Zavod.Engine.Logging;
using Zavod.Engine.Net;

namespace Zavod.App.Content;

/// <summary>
/// The content service's base address. The endpoint set at start-up (<see cref="SetEndpoint"/>: the embedded
/// service's address with its certificate, or the configured host) is used; before that, the host of the
/// settings (<see cref="AppSettings.ContentHost"/>).
/// </summary>
public static class BackendConstants
{
    public const string SCHEME = "https:";

    private static volatile ContentEndpoint? endpoint;
    private static volatile Task hostStarting = Task.CompletedTask;

    /// <summary>"//" and the host (with its port, if any).</summary>
    public static string DOMAIN => "//" + Host;

    /// <summary>"https://" and the host, no slash after it: the base of every endpoint address.</summary>
    public static string SCHEME_DOMAIN => SCHEME + DOMAIN;

    /// <summary>The host in use: the endpoint's, else the configured one.</summary>
    public static string Host => endpoint?.Host ?? NormalizeHost(AppSettings.Current.ContentHost);

    /// <summary>The endpoint set at start-up; null while the configured host is used.</summary>
    public static ContentEndpoint? Endpoint => endpoint;

    /// <summary>
    /// Points the client at a content service: its address for every request, and its certificate (if any) as
    /// the one the engine trusts beyond the system's store. Null goes back to the configured host and trusts no
    /// extra certificate. The one place both are set.
    /// </summary>
    public static void SetEndpoint(ContentEndpoint? value)
    {
        HttpTransport.TrustedCertificate = value?.CertificateSha256;
        endpoint = value;
    }

    /// <summary>
    /// An endpoint with no certificate of its own (a configured host, a test's address); null goes back to the
    /// configured host. Takes a bare host or a whole "https://host" base address.
    /// </summary>
    public static void SetHost(string? host) => SetEndpoint(host is null ? null : new ContentEndpoint(host));

    /// <summary>
    /// Says that a host is on its way: the embedded service is starting and sets it when it is up. A GET
    /// asked meanwhile (a menu opened straight from the command line, a slow first seed) waits for it
    /// instead of failing for good.
    /// </summary>
    public static void ExpectHost(Task starting) => hostStarting = starting;

    /// <summary>
    /// When no host is known but one is on its way, waits for it on the calling thread, at most
    /// <paramref name="limit"/>; true when a host is known afterwards.
    /// </summary>
    public static bool WaitForHost(TimeSpan limit)
    {
        var starting = hostStarting;
        if (Host.Length == 0 && !starting.IsCompleted)
        {
            Log.Info($"Waiting up to {limit.TotalSeconds:0} s for the embedded content service to start");
            ((IAsyncResult)starting).AsyncWaitHandle.WaitOne(limit);
        }

        return Host.Length > 0;
    }

    /// <summary>Accepts "host", "host:port" or "https://host:port/" and gives "host:port".</summary>
    public static string NormalizeHost(string host)
    {
        var value = host.Trim();
        if (value.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            value = value["https://".Length..];
        }
        else if (value.Contains("://", StringComparison.Ordinal))
        {
            throw new ArgumentException($"The content service is reached over HTTPS only; \"{host}\" names another scheme.", nameof(host));
        }

        value = value.TrimEnd('/');
        if (value.Contains('/', StringComparison.Ordinal) || value.Contains('?', StringComparison.Ordinal) || value.Contains('#', StringComparison.Ordinal))
        {
            throw new ArgumentException($"The content host \"{host}\" must be a host name with an optional port, without a path.", nameof(host));
        }

        return value;
    }
}
