using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Zavod.Engine.Net;

/// <summary>
/// The one connection handler under every request of the engine. Clients are cheap objects made
/// per call; the handler owns the sockets and keeps them alive between calls, so many short calls
/// reuse a few connections instead of exhausting ports.
/// Certificates are validated normally; on top of that, exactly one certificate (the embedded
/// service's self-signed one) may be trusted by its SHA-256, and only on a loopback address.
/// </summary>
public static class HttpTransport
{
    private static readonly SocketsHttpHandler Handler = CreateHandler();
    private static volatile string? trustedCertificate;

    /// <summary>
    /// SHA-256 of the DER bytes of the one extra certificate to trust, as hex (case and colons ignored);
    /// null trusts nothing beyond the system's store. Set by the app when it starts the embedded service.
    /// </summary>
    public static string? TrustedCertificate
    {
        get => trustedCertificate;
        set => trustedCertificate = Normalize(value);
    }

    /// <summary>A new client over the shared handler; disposing it leaves the handler and its connections alone.</summary>
    public static HttpClient CreateClient() => new(Handler, disposeHandler: false);

    internal static bool ValidateServerCertificate(string? targetHost, X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        var pinned = trustedCertificate;
        if (pinned is null || certificate is null || !IsLoopback(targetHost))
        {
            return false;
        }

        var hash = Convert.ToHexString(certificate.GetCertHash(HashAlgorithmName.SHA256));
        return string.Equals(hash, pinned, StringComparison.Ordinal);
    }

    internal static bool IsLoopback(string? host)
    {
        if (string.IsNullOrEmpty(host))
        {
            return false;
        }

        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }

    private static string? Normalize(string? sha256)
    {
        if (string.IsNullOrWhiteSpace(sha256))
        {
            return null;
        }

        var hex = sha256.Replace(":", string.Empty, StringComparison.Ordinal).Trim().ToUpperInvariant();
        if (hex.Length != 64 || !hex.All(Uri.IsHexDigit))
        {
            throw new ArgumentException($"A certificate's SHA-256 is 64 hex digits, not \"{sha256}\".", nameof(sha256));
        }

        return hex;
    }

    private static SocketsHttpHandler CreateHandler() => new()
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = HttpLimits.Current.ConnectTimeout,
        // Connections are renewed now and then so a changed DNS entry is picked up.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (sender, certificate, _, errors) =>
                ValidateServerCertificate((sender as SslStream)?.TargetHostName, certificate, errors),
        },
    };
}
