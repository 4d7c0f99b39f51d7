using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zavod.Recognition.Tests;

/// <summary>
/// HTTP/1.1 by hand over a socket, for what HttpClient will not do: headers that promise a body
/// which is never sent, a body cut off halfway, the same bytes sent twice.
/// </summary>
internal sealed class RawHttp : IAsyncDisposable
{
    private readonly TcpClient tcp = new();
    private NetworkStream stream = null!;

    public static async Task<RawHttp> ConnectAsync(Uri baseAddress)
    {
        var raw = new RawHttp();
        await raw.tcp.ConnectAsync(IPAddress.Loopback, baseAddress.Port);
        raw.stream = raw.tcp.GetStream();
        return raw;
    }

    /// <summary>The request line and headers; "Host" is added.</summary>
    public static byte[] Head(string method, string path, IEnumerable<KeyValuePair<string, string>> headers)
    {
        var text = new StringBuilder($"{method} {path} HTTP/1.1\r\nHost: 127.0.0.1\r\n");
        foreach (var (name, value) in headers)
        {
            text.Append(name).Append(": ").Append(value).Append("\r\n");
        }

        return Encoding.ASCII.GetBytes(text.Append("\r\n").ToString());
    }

    public Task SendAsync(byte[] bytes) => stream.WriteAsync(bytes).AsTask();

    /// <summary>The status and headers of the answer (the body is left unread).</summary>
    public async Task<(int Status, string Headers)> ReadHeadAsync(TimeSpan bound)
    {
        using var timeout = new CancellationTokenSource(bound);
        var received = new List<byte>();
        var buffer = new byte[1];
        while (!EndsWithBlankLine(received))
        {
            if (await stream.ReadAsync(buffer, timeout.Token) == 0)
            {
                break;
            }

            received.Add(buffer[0]);
        }
        var head = Encoding.ASCII.GetString(received.ToArray());
        var status = head.Length > 12 ? int.Parse(head.AsSpan(9, 3)) : 0;
        return (status, head);
    }

    /// <summary>Whether the server closes the connection within the bound (reading and dropping what else it sends).</summary>
    public async Task<bool> ClosedWithinAsync(TimeSpan bound)
    {
        using var timeout = new CancellationTokenSource(bound);
        var buffer = new byte[64 * 1024];
        try
        {
            while (await stream.ReadAsync(buffer, timeout.Token) > 0)
            {
            }
            return true;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stream.DisposeAsync();
        tcp.Dispose();
    }

    private static bool EndsWithBlankLine(List<byte> bytes) =>
        bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n';
}
