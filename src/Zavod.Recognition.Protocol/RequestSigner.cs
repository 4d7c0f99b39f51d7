using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Zavod.Recognition.Protocol;

/// <summary>
/// Signs requests to the recognition service. Each request carries the application key, a Unix
/// timestamp in seconds, a random nonce and an HMAC-SHA256 (keyed by the application secret) of
/// "METHOD\nPATH?QUERY\nTIMESTAMP\nNONCE\nhex(SHA-256(body))", Base64-encoded (without a nonce
/// header, as earlier clients sign, the NONCE line is left out). The secret never leaves the machine;
/// the service refuses a wrong signature, a timestamp outside its window and a signature it has seen
/// already. The nonce makes every signing unique, so a client that sends the same body again, within
/// the same second too, signs afresh instead of being taken for a replay.
/// </summary>
public sealed class RequestSigner
{
    public const string KeyHeader = "X-Zavod-Key";
    public const string TimestampHeader = "X-Zavod-Timestamp";
    public const string SignatureHeader = "X-Zavod-Signature";
    public const string NonceHeader = "X-Zavod-Nonce";

    /// <summary>The search route, relative to the service's base address.</summary>
    public const string SearchPath = "search";

    private readonly string appKey;
    private readonly string appSecret;
    private readonly TimeProvider time;

    public RequestSigner(string appKey, string appSecret, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(appKey);
        ArgumentException.ThrowIfNullOrEmpty(appSecret);
        this.appKey = appKey;
        this.appSecret = appSecret;
        this.time = time ?? TimeProvider.System;
    }

    /// <summary>A signed POST /search of one JPEG frame.</summary>
    public HttpRequestMessage CreateSearchRequest(Uri baseAddress, byte[] jpeg) =>
        CreateRequest(HttpMethod.Post, new Uri(baseAddress, SearchPath), jpeg, "image/jpeg");

    /// <summary>A signed request with the given body (null for none).</summary>
    public HttpRequestMessage CreateRequest(HttpMethod method, Uri address, byte[]? body, string? contentType = null)
    {
        var request = new HttpRequestMessage(method, address);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            if (contentType is not null)
            {
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            }
        }
        Sign(request, appKey, appSecret, body ?? [], time.GetUtcNow());
        return request;
    }

    /// <summary>Adds the three credential headers to a request about to be sent with <paramref name="body"/>.</summary>
    public static void Sign(HttpRequestMessage request, string appKey, string appSecret, ReadOnlySpan<byte> body, DateTimeOffset now)
    {
        string pathAndQuery = request.RequestUri?.PathAndQuery ?? "/";
        long timestamp = now.ToUnixTimeSeconds();
        string nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // Signing again (a retry) replaces the earlier credentials instead of adding a second set.
        foreach (var header in new[] { KeyHeader, TimestampHeader, NonceHeader, SignatureHeader })
        {
            request.Headers.Remove(header);
        }

        request.Headers.Add(KeyHeader, appKey);
        request.Headers.Add(TimestampHeader, timestamp.ToString(CultureInfo.InvariantCulture));
        request.Headers.Add(NonceHeader, nonce);
        request.Headers.Add(SignatureHeader, Signature(Encoding.UTF8.GetBytes(appSecret), request.Method.Method, pathAndQuery, timestamp, body, nonce));
    }

    /// <summary>The Base64 signature of a request, as the client sends it and the service recomputes it.</summary>
    public static string Signature(byte[] secret, string method, string pathAndQuery, long timestamp, ReadOnlySpan<byte> body, string? nonce = null)
    {
        string stamp = timestamp.ToString(CultureInfo.InvariantCulture);
        string hash = Convert.ToHexStringLower(SHA256.HashData(body));
        string canonical = nonce is null
            ? string.Join('\n', method.ToUpperInvariant(), pathAndQuery, stamp, hash)
            : string.Join('\n', method.ToUpperInvariant(), pathAndQuery, stamp, nonce, hash);
        return Convert.ToBase64String(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(canonical)));
    }
}
