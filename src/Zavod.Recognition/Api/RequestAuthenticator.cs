using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Zavod.Recognition.Protocol;
using Zavod.Recognition.Settings;

namespace Zavod.Recognition.Api;

/// <summary>Checks the key, timestamp and signature that every request must carry (see <see cref="RequestSigner"/>).</summary>
public sealed class RequestAuthenticator
{
    private readonly Dictionary<string, ClientCredential> clients;
    private readonly TimeProvider time;
    private readonly int skewSeconds;

    public RequestAuthenticator(IEnumerable<ClientCredential> clients, TimeProvider time, int skewSeconds)
    {
        this.clients = clients.ToDictionary(c => c.Key, StringComparer.Ordinal);
        this.time = time;
        this.skewSeconds = skewSeconds;
    }

    /// <summary>The calling application, or the reason it is refused.</summary>
    public (ClientCredential? Client, string? Error) Check(HttpRequest request, ReadOnlySpan<byte> body)
    {
        string key = request.Headers[RequestSigner.KeyHeader].ToString();
        string stamp = request.Headers[RequestSigner.TimestampHeader].ToString();
        string signature = request.Headers[RequestSigner.SignatureHeader].ToString();
        if (key.Length == 0 || stamp.Length == 0 || signature.Length == 0)
            return (null, "The request carries no credentials: send the application key, timestamp and signature headers.");
        if (!clients.TryGetValue(key, out var client))
            return (null, "The application key is not known.");
        if (!long.TryParse(stamp, NumberStyles.None, CultureInfo.InvariantCulture, out long timestamp))
            return (null, "The timestamp is not a number of seconds.");
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        if (Math.Abs(now - timestamp) > skewSeconds)
            return (null, $"The timestamp is more than {skewSeconds} seconds from the server's time.");
        string pathAndQuery = request.Path.ToUriComponent() + request.QueryString.ToUriComponent();
        string expected = RequestSigner.Signature(Encoding.UTF8.GetBytes(client.Secret), request.Method, pathAndQuery, timestamp, body);
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(signature)))
            return (null, "The signature does not match the request.");
        return (client, null);
    }
}
