/*
 * Checks when a server certificate is accepted: with a valid chain, or with a matching SHA-256 pin
 * on a loopback host. Some cases make real requests to the loopback server, others call the
 * validation callback directly with a chosen host and policy error, which allows hosts that the
 * server does not have. The pin is static state, so each test sets the value it needs and Dispose
 * clears it for whatever runs next.
 */
using System.Net.Security;
using Zavod.Engine.Net;

namespace Zavod.Engine.Tests.Net;

public sealed class CertificatePinningTests : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly LoopbackServer server;

    public CertificatePinningTests(LoopbackServer server) => this.server = server;

    public void Dispose() => HttpTransport.TrustedCertificate = null;

    [Fact]
    public void ASelfSignedCertificateIsRefusedUnlessPinned()
    {
        HttpTransport.TrustedCertificate = null;
        Assert.Throws<HttpRequestException>(() => BlockingHttpClient.Get(server.Url("/text")));

        // Sixty-four hex digits form a well-formed pin, so the setter takes it and the refusal
        // comes from the mismatch during the handshake.
        HttpTransport.TrustedCertificate = new string('A', 64);
        Assert.Throws<HttpRequestException>(() => BlockingHttpClient.Get(server.Url("/text")));

        // CertificateSha256 is upper case, so success here shows that the case of the digits does
        // not matter.
        HttpTransport.TrustedCertificate = server.CertificateSha256.ToLowerInvariant();
        Assert.Equal("Завод «Новости»", BlockingHttpClient.Get(server.Url("/text")));
    }

    [Theory]
    [InlineData("127.0.0.1", SslPolicyErrors.RemoteCertificateChainErrors, true)]
    [InlineData("localhost", SslPolicyErrors.RemoteCertificateChainErrors, true)]
    [InlineData("::1", SslPolicyErrors.RemoteCertificateChainErrors, true)]
    [InlineData("[::1]", SslPolicyErrors.RemoteCertificateNameMismatch, true)]
    [InlineData("content.example.org", SslPolicyErrors.RemoteCertificateChainErrors, false)]
    [InlineData("10.0.0.5", SslPolicyErrors.RemoteCertificateChainErrors, false)]
    [InlineData(null, SslPolicyErrors.RemoteCertificateChainErrors, false)]
    [InlineData("content.example.org", SslPolicyErrors.None, true)]
    public void ThePinHoldsOnLoopbackOnly(string? host, SslPolicyErrors errors, bool accepted)
    {
        // The pin matches in every row, leaving host and policy error to decide. The last row
        // passes on a foreign host because a chain without errors needs no pin.
        HttpTransport.TrustedCertificate = server.CertificateSha256;
        Assert.Equal(accepted, HttpTransport.ValidateServerCertificate(host, server.Certificate, errors));
    }

    [Fact]
    public void WithoutAPinOnlyAValidChainPasses()
    {
        HttpTransport.TrustedCertificate = null;
        Assert.False(HttpTransport.ValidateServerCertificate("127.0.0.1", server.Certificate, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.True(HttpTransport.ValidateServerCertificate("127.0.0.1", server.Certificate, SslPolicyErrors.None));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("zz00000000000000000000000000000000000000000000000000000000000000")]
    public void AMalformedPinIsRefused(string pin)
    {
        // The setter itself must throw, whether the length is wrong or the characters are not hex,
        // so a bad pin surfaces before any connection.
        Assert.Throws<ArgumentException>(() => HttpTransport.TrustedCertificate = pin);
    }

    [Fact]
    public void APinMayBeWrittenWithColons()
    {
        var hex = server.CertificateSha256;
        // Cuts the 64 digits into 32 pairs, i = 1 taking characters 2 and 3, and joins them as
        // "AB:CD:...". The getter must return the form without colons.
        HttpTransport.TrustedCertificate = string.Join(':', Enumerable.Range(0, 32).Select(i => hex.Substring(i * 2, 2)));
        Assert.Equal(hex, HttpTransport.TrustedCertificate);
    }
}
