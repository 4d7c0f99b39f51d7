/*
 * Checks the synchronous GET helper against a real HTTPS server on loopback: the decoded body, the
 * exception raised for an error status or an absent server, and the reuse of connections. The
 * constructor pins the fixture's self-signed certificate in the static
 * HttpTransport.TrustedCertificate, without which the handshake would be refused, and Dispose
 * clears it. xUnit creates an instance per case, so the pin is renewed each time while one server
 * lasts for the class.
 */
using System.Net;
using Zavod.Engine.Net;

namespace Zavod.Engine.Tests.Net;

public sealed class BlockingHttpClientTests : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly LoopbackServer server;

    public BlockingHttpClientTests(LoopbackServer server)
    {
        this.server = server;
        HttpTransport.TrustedCertificate = server.CertificateSha256;
    }

    public void Dispose() => HttpTransport.TrustedCertificate = null;

    [Theory]
    [InlineData("/text", "Завод «Новости»")]
    [InlineData("/bom", "[]")]
    [InlineData("/empty", "")]
    public void ReadsTheWholeBodyAsUtf8(string path, string expected)
    {
        // The /bom endpoint sends the bytes EF BB BF before "[]", so this also requires the byte
        // order mark to be stripped.
        Assert.Equal(expected, BlockingHttpClient.Get(server.Url(path)));
    }

    [Theory]
    [InlineData(400)]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public void AnErrorStatusRaisesWithTheStatus(int status)
    {
        var error = Assert.Throws<HttpRequestException>(() => BlockingHttpClient.Get(server.Url($"/status/{status}")));
        Assert.Equal((HttpStatusCode)status, error.StatusCode);
    }

    [Fact]
    public void NoServerRaises()
    {
        var port = FreePort();
        Assert.Throws<HttpRequestException>(() => BlockingHttpClient.Get($"https://127.0.0.1:{port}/text"));
    }

    [Fact]
    public void ManyCallsShareConnections()
    {
        // A fresh client per call must not mean a fresh socket per call.
        var before = CountEstablished(server.BaseAddress);
        for (var i = 0; i < 200; i++)
        {
            BlockingHttpClient.Get(server.Url("/text"));
        }

        Assert.True(CountEstablished(server.BaseAddress) - before <= 2, "each call opened its own connection");
    }

    internal static int FreePort()
    {
        // Port 0 lets the system pick an unused port. Nothing reserves it after Stop, so callers
        // use it at once.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static int CountEstablished(string baseAddress)
    {
        var port = new Uri(baseAddress).Port;
        // Matching the remote port counts the client's end of a loopback connection and not the
        // server's, whose local port it is. The TCP state is not looked at.
        return System.Net.NetworkInformation.IPGlobalProperties.GetIPGlobalProperties()
            .GetActiveTcpConnections()
            .Count(c => c.RemoteEndPoint.Port == port);
    }
}
