using System.Text;

namespace Zavod.Recognition.Protocol.Tests;

/// <summary>
/// The signature is what a deployed service and every client must agree on byte for byte; these
/// vectors were computed apart from this code (HMAC-SHA256 of the canonical text), so a change to
/// the scheme shows here before a scanner is refused in the field.
/// </summary>
public sealed class RequestSignerTests
{
    [Theory]
    [InlineData("s3cret", "POST", "/search", 1766570000L, "/9hqcGVn", "CEEfiJcKQurZ1+pfN+WIJtwTaI8exerzWTpHyFpGUAE=")]
    [InlineData("секрет", "get", "/targets?limit=5", 0L, "", "bcZB8zct//89l0rOlYc4kvHVQHg5dOlDArIcxYAQffA=")]
    public void SignatureMatchesTheWireScheme(string secret, string method, string pathAndQuery, long timestamp, string bodyBase64, string expected)
    {
        var body = Convert.FromBase64String(bodyBase64);
        Assert.Equal(expected, RequestSigner.Signature(Encoding.UTF8.GetBytes(secret), method, pathAndQuery, timestamp, body));
    }

    [Fact]
    public void SearchRequestCarriesKeyTimestampAndTheSignatureOfItsOwnPathAndBody()
    {
        var now = DateTimeOffset.FromUnixTimeSeconds(1766570000);
        var signer = new RequestSigner("scanner", "s3cret", new FixedClock(now));
        byte[] jpeg = [0xFF, 0xD8, (byte)'j', (byte)'p', (byte)'e', (byte)'g'];

        using var request = signer.CreateSearchRequest(new Uri("http://127.0.0.1:5080/"), jpeg);

        Assert.Equal(HttpMethod.Post, request.Method);
        Assert.Equal("/search", request.RequestUri!.PathAndQuery);
        Assert.Equal("scanner", Assert.Single(request.Headers.GetValues(RequestSigner.KeyHeader)));
        Assert.Equal("1766570000", Assert.Single(request.Headers.GetValues(RequestSigner.TimestampHeader)));
        var nonce = Assert.Single(request.Headers.GetValues(RequestSigner.NonceHeader));
        Assert.Matches("^[0-9a-f]{32}$", nonce);
        Assert.Equal(
            RequestSigner.Signature(Encoding.UTF8.GetBytes("s3cret"), "POST", "/search", 1766570000, jpeg, nonce),
            Assert.Single(request.Headers.GetValues(RequestSigner.SignatureHeader)));
        Assert.Equal("image/jpeg", request.Content!.Headers.ContentType!.MediaType);

        // Each signing is its own: the same frame sent again in the same second is no replay.
        using var again = signer.CreateSearchRequest(new Uri("http://127.0.0.1:5080/"), jpeg);
        Assert.NotEqual(nonce, Assert.Single(again.Headers.GetValues(RequestSigner.NonceHeader)));
    }

    [Fact]
    public void ANonceTakesItsPlaceBeforeTheBodyHashInTheSignedText()
    {
        // Computed apart from this code, as the vectors above.
        var signature = RequestSigner.Signature(
            Encoding.UTF8.GetBytes("s3cret"), "POST", "/search", 1766570000L, Convert.FromBase64String("/9hqcGVn"), "00112233445566778899aabbccddeeff");

        Assert.Equal("2a4IyAnJnHOfIUBlemPQMgB00eqD+ICbyqsJhlEPV6A=", signature);
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
