using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zavod.AR.Recognition;

/// <summary>
/// Credentials on a request to the recognition service: the application key, the time of signing
/// (Unix milliseconds) and an HMAC-SHA256, keyed with the application secret, over
/// "METHOD\nPATH\nTIMESTAMP\nSHA256-OF-BODY" (hashes as lower-case hex). The secret itself never
/// leaves the machine; a stale timestamp lets the service refuse a replayed request.
/// </summary>
public static class CloudRequestSigner
{
    public const string AppKeyHeader = "X-App-Key";
    public const string TimestampHeader = "X-Timestamp";
    public const string SignatureHeader = "X-Signature";

    public static string Signature(string appSecret, string method, string path, long timestampMilliseconds, ReadOnlySpan<byte> body)
    {
        var bodyHash = Convert.ToHexStringLower(SHA256.HashData(body));
        var canonical = string.Create(CultureInfo.InvariantCulture, $"{method.ToUpperInvariant()}\n{path}\n{timestampMilliseconds}\n{bodyHash}");
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(appSecret), Encoding.UTF8.GetBytes(canonical));
        return Convert.ToHexStringLower(mac);
    }

    /// <summary>Adds the three credential headers to a request about to be sent.</summary>
    public static void Sign(HttpRequestMessage request, string appKey, string appSecret, byte[] body, DateTimeOffset now)
    {
        var path = request.RequestUri?.AbsolutePath ?? "/";
        var timestamp = now.ToUnixTimeMilliseconds();
        request.Headers.Add(AppKeyHeader, appKey);
        request.Headers.Add(TimestampHeader, timestamp.ToString(CultureInfo.InvariantCulture));
        request.Headers.Add(SignatureHeader, Signature(appSecret, request.Method.Method, path, timestamp, body));
    }
}
