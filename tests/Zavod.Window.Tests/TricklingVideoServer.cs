/*
 * Speaks just enough HTTP over a raw TCP listener: the constructor starts a background accept
 * loop, which hands each connection to its own task. That task reads one request head, counts it,
 * and sends a fixed header and zero-filled pieces with a pause after each. One cancellation token
 * reaches the accept, reads, writes and pauses, so Dispose interrupts them all.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zavod.Window.Tests;

/// <summary>
/// A video host on loopback that answers every GET with a large body sent slowly, so a download stays part-way
/// for long enough to be photographed. Stops sending when disposed.
/// </summary>
internal sealed class TricklingVideoServer : IDisposable
{
    public const int BodyLength = 8 * 1024 * 1024;
    /// <summary>
    /// BodyLength must stay a whole multiple of this, as the send loop writes only full pieces: 8
    /// MiB / 32 KiB = 256 writes, exactly the Content-Length.
    /// </summary>
    private const int Piece = 32 * 1024;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;

    public TricklingVideoServer()
    {
        // Port 0 lets the system pick a free port, so the real number can be read only after
        // Start.
        listener.Start();
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        accepting = Task.Run(AcceptAsync);
    }

    public string BaseAddress { get; }

    /// <summary>
    /// A field, not a property: Interlocked.Increment needs it by ref, as connection tasks can run
    /// at once.
    /// </summary>
    public int Requests;

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The listener was stopped under the accept.
        }
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var buffer = new byte[8192];
                var request = new StringBuilder();
                // The blank line that ends the head may be split between two reads, so all the
                // text so far is searched.
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var read = await stream.ReadAsync(buffer, stop.Token);
                    if (read == 0)
                    {
                        return;
                    }

                    request.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }

                Interlocked.Increment(ref Requests);
                var head = $"HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: {BodyLength}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                var piece = new byte[Piece];
                for (var sent = 0; sent < BodyLength; sent += Piece)
                {
                    await stream.WriteAsync(piece, stop.Token);
                    // 256 pauses of 60 ms stretch the body over about 15 s or more.
                    await Task.Delay(60, stop.Token);
                }
            }
            catch (Exception exception) when (exception is OperationCanceledException or IOException or SocketException)
            {
                // The client went away, or the server is stopping.
            }
        }
    }
}
