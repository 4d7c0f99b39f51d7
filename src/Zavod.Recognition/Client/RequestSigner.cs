using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Zavod.Recognition.Client;

/// <summary>
/// Signs requests to the recognition service. Each request carries the application key, a Unix
/// timestamp in seconds and an HMAC-SHA256 (keyed by the application secret) of
/// "METHOD\nPATH?QUERY\nTIMESTAMP\nhex(SHA-256(body))", Base64-encoded. The service refuses a wrong
/// signature and a timestamp outside its skew window.
/// </summary>
public sealed class RequestSigner
{
    public const string KeyHeader = "X-Zavod-Key";
    public const string TimestampHeader = "X-Zavod-Timestamp";
    public const string SignatureHeader = "X-Zavod-Signature";

    private readonly string appKey;
    private readonly byte[] secret;
    private readonly TimeProvider time;

    public RequestSigner(string appKey, string appSecret, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(appKey);
        ArgumentException.ThrowIfNullOrEmpty(appSecret);
        this.appKey = appKey;
        secret = Encoding.UTF8.GetBytes(appSecret);
        this.time = time ?? TimeProvider.System;
    }

    /// <summary>A signed POST /search of one JPEG frame.</summary>
    public HttpRequestMessage CreateSearchRequest(Uri baseAddress, byte[] jpeg) =>
        CreateRequest(HttpMethod.Post, new Uri(baseAddress, "search"), jpeg, "image/jpeg");

    /// <summary>A signed request with the given body (null for none).</summary>
    public HttpRequestMessage CreateRequest(HttpMethod method, Uri address, byte[]? body, string? contentType = null)
    {
        var request = new HttpRequestMessage(method, address);
        var bytes = body ?? [];
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            if (contentType is not null)
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        long timestamp = time.GetUtcNow().ToUnixTimeSeconds();
        request.Headers.Add(KeyHeader, appKey);
        request.Headers.Add(TimestampHeader, timestamp.ToString(CultureInfo.InvariantCulture));
        request.Headers.Add(SignatureHeader, Sign(secret, method.Method, address.PathAndQuery, timestamp, bytes));
        return request;
    }

    public static string Sign(byte[] secret, string method, string pathAndQuery, long timestamp, ReadOnlySpan<byte> body)
    {
        string canonical = string.Join('\n', method.ToUpperInvariant(), pathAndQuery,
            timestamp.ToString(CultureInfo.InvariantCulture), Convert.ToHexStringLower(SHA256.HashData(body)));
        return Convert.ToBase64String(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(canonical)));
    }
}
