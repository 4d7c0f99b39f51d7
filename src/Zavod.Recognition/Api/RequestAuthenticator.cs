/*
 * Authenticates a request in two steps, one before and one after its body is read. CheckHeaders
 * finds the client by its key and tests the form of the timestamp, signature and nonce; its
 * Credentials then go with the body to CheckSignature, which recomputes the signature from the
 * client's secret and records it in the replay cache. The cache must use the same window as
 * skewSeconds, so that a signature stays remembered for as long as its timestamp is accepted.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Zavod.Recognition.Protocol;
using Zavod.Recognition.Settings;

namespace Zavod.Recognition.Api;

/// <summary>
/// Checks the key, timestamp, nonce and signature that every request must carry (see
/// <see cref="RequestSigner"/>): the headers first, before any of the body is read, then the
/// signature over the body, then that the signature has not been seen before.
/// </summary>
public sealed class RequestAuthenticator
{
    private const int SignatureBytes = 32;
    private const int MaxNonceLength = 64;

    private readonly Dictionary<string, ClientCredential> clients;
    private readonly TimeProvider time;
    private readonly int skewSeconds;
    private readonly ReplayCache replays;

    public RequestAuthenticator(IEnumerable<ClientCredential> clients, TimeProvider time, int skewSeconds, ReplayCache replays)
    {
        // Keys match case-sensitively, and two clients with the same key make this constructor
        // throw.
        this.clients = clients.ToDictionary(c => c.Key, StringComparer.Ordinal);
        this.time = time;
        this.skewSeconds = skewSeconds;
        this.replays = replays;
    }

    /// <summary>What the headers say, checked: the calling application or the reason it is refused.</summary>
    public sealed record Credentials(ClientCredential? Client, long Timestamp, string Signature, string? Nonce, string? Error);

    public Credentials CheckHeaders(HttpRequest request)
    {
        string key = request.Headers[RequestSigner.KeyHeader].ToString();
        string stamp = request.Headers[RequestSigner.TimestampHeader].ToString();
        string signature = request.Headers[RequestSigner.SignatureHeader].ToString();
        var nonceHeader = request.Headers[RequestSigner.NonceHeader];
        string? nonce = nonceHeader.Count == 0 ? null : nonceHeader.ToString();
        Credentials Refused(string error) => new(null, 0, signature, nonce, error);

        if (key.Length == 0 || stamp.Length == 0 || signature.Length == 0)
        {
            return Refused("The request carries no credentials: send the application key, timestamp and signature headers.");
        }

        if (!clients.TryGetValue(key, out var client))
        {
            return Refused("The application key is not known.");
        }

        // NumberStyles.None admits digits only, so a sign or space is refused and the value is
        // never negative; the subtraction below therefore cannot overflow.
        if (!long.TryParse(stamp, NumberStyles.None, CultureInfo.InvariantCulture, out long timestamp))
        {
            return Refused("The timestamp is not a number of seconds.");
        }

        long now = time.GetUtcNow().ToUnixTimeSeconds();
        // Both ends are accepted: with a skew of 300 and now at 1000, timestamps 700 to 1300 pass.
        if (Math.Abs(now - timestamp) > skewSeconds)
        {
            return Refused($"The timestamp is more than {skewSeconds} seconds from the server's time.");
        }

        // 32 bytes are 44 Base64 characters; the 3 spare bytes let a slightly longer value decode
        // and fail on its length, while more than 35 bytes do not fit and make the call return
        // false.
        var decoded = new byte[SignatureBytes + 3];
        if (!Convert.TryFromBase64String(signature, decoded, out int length) || length != SignatureBytes)
        {
            return Refused("The signature is not a Base64 HMAC-SHA256.");
        }

        // An absent nonce is null and passes; a header sent empty is refused.
        if (nonce is { Length: 0 or > MaxNonceLength })
        {
            return Refused($"The nonce must be 1 to {MaxNonceLength} characters.");
        }

        return new Credentials(client, timestamp, signature, nonce, null);
    }

    /// <summary>Null when the signature covers this body and has not been used before; else the reason.</summary>
    public (string? Error, int Code) CheckSignature(HttpRequest request, Credentials credentials, ReadOnlySpan<byte> body)
    {
        var client = credentials.Client!;
        string pathAndQuery = request.Path.ToUriComponent() + request.QueryString.ToUriComponent();
        string expected = RequestSigner.Signature(Encoding.UTF8.GetBytes(client.Secret), request.Method, pathAndQuery,
            credentials.Timestamp, body, credentials.Nonce);
        // The texts are compared, so another Base64 spelling of the same bytes fails too, in a
        // time that does not reveal where they differ.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(credentials.Signature)))
        {
            return ("The signature does not match the request.", StatusCodes.Status401Unauthorized);
        }

        // Only a matching signature reaches the cache, so forged ones cannot fill it.
        return replays.Remember(credentials.Signature, credentials.Timestamp) switch
        {
            ReplayCache.Verdict.Replayed => ("This signed request has been received already; sign every request afresh.", StatusCodes.Status401Unauthorized),
            ReplayCache.Verdict.Full => ("The service is receiving too many requests; try again shortly.", StatusCodes.Status503ServiceUnavailable),
            _ => (null, StatusCodes.Status200OK),
        };
    }
}
