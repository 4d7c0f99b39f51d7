using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zavod.AR.Recognition;

/// <summary>
/// Credentials on a request to the recognition service: the application key, the time of signing
/// (Unix seconds) and an HMAC-SHA256 keyed with the application secret over
/// "METHOD\nPATH?QUERY\nTIMESTAMP\nhex(SHA-256(body))", sent as Base64. The secret never leaves the
/// machine; the timestamp lets the service refuse a replayed request.
/// </summary>
public static class CloudRequestSigner
{
    public const string KeyHeader = "X-Zavod-Key";
    public const string TimestampHeader = "X-Zavod-Timestamp";
    public const string SignatureHeader = "X-Zavod-Signature";

    public static string Signature(string appSecret, string method, string pathAndQuery, long timestampSeconds, ReadOnlySpan<byte> body)
    {
        var canonical = string.Join(
            '\n',
            method.ToUpperInvariant(),
            pathAndQuery,
            timestampSeconds.ToString(CultureInfo.InvariantCulture),
            Convert.ToHexStringLower(SHA256.HashData(body)));
        return Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(appSecret), Encoding.UTF8.GetBytes(canonical)));
    }

    /// <summary>Adds the three credential headers to a request about to be sent.</summary>
    public static void Sign(HttpRequestMessage request, string appKey, string appSecret, byte[] body, DateTimeOffset now)
    {
        var pathAndQuery = request.RequestUri?.PathAndQuery ?? "/";
        var timestamp = now.ToUnixTimeSeconds();
        request.Headers.Add(KeyHeader, appKey);
        request.Headers.Add(TimestampHeader, timestamp.ToString(CultureInfo.InvariantCulture));
        request.Headers.Add(SignatureHeader, Signature(appSecret, request.Method.Method, pathAndQuery, timestamp, body));
    }
}
