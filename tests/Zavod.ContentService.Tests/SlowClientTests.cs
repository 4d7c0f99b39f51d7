using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;

namespace Zavod.ContentService.Tests;

public sealed class SlowClientTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task AClientThatNeverFinishesItsHeadersIsCutOff()
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, service.Service.Port);
        await using var tls = new SslStream(tcp.GetStream(), false, (_, _, _, _) => true);
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        await tls.WriteAsync(Encoding.ASCII.GetBytes("GET /api/news/all/ HTTP/1.1\r\nHost: 127.0.0.1\r\n"));

        // Without a header timeout the server would wait for the rest forever; the bound
        // here is only so that a missing timeout fails the test instead of hanging it.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(40));
        var buffer = new byte[4096];
        var answer = new StringBuilder();
        try
        {
            int read;
            while ((read = await tls.ReadAsync(buffer, bound.Token)) > 0)
            {
                answer.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
        }
        catch (IOException)
        {
            // The server reset the connection: cut off as well.
        }

        Assert.False(bound.IsCancellationRequested, "the server kept the half-sent request open");
        Assert.DoesNotContain("200 OK", answer.ToString(), StringComparison.Ordinal);
    }
}
