using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zavod.App.Tests.AR;

/// <summary>
/// A plain HTTP server on loopback for target videos: answers every path with the body, sent in
/// pieces while <see cref="Gate"/> lets them through, so a test can hold a transfer part-way, break
/// it there, or refuse it with an error status.
/// </summary>
internal sealed class VideoTestServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public VideoTestServer(byte[] body)
    {
        Body = body;
        listener.Start();
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptAsync);
    }

    public string BaseAddress { get; }

    public byte[] Body { get; }

    /// <summary>A status of 400 or more answers with that status and no video.</summary>
    public int Status { get; set; } = 200;

    /// <summary>The transfer waits after this many bytes until <see cref="Release"/> or <see cref="BreakHeld"/>.</summary>
    public int HoldAfter { get; set; } = int.MaxValue;

    /// <summary>Requests from the app's downloads; the video player's own streaming (LibVLC) is not counted.</summary>
    public int Requests { get; private set; }

    private readonly TaskCompletionSource<bool> held = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Lets a held transfer finish.</summary>
    public void Release() => held.TrySetResult(true);

    /// <summary>Closes a held transfer's connection before the body is whole.</summary>
    public void BreakHeld() => held.TrySetResult(false);

    public void Dispose()
    {
        stop.Cancel();
        held.TrySetResult(false);
        listener.Stop();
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
            catch (Exception)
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
                var buffer = new byte[4096];
                var request = new StringBuilder();
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var read = await stream.ReadAsync(buffer, stop.Token);
                    if (read == 0)
                    {
                        return;
                    }

                    request.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }

                if (!request.ToString().Contains("VLC", StringComparison.OrdinalIgnoreCase))
                {
                    Requests++;
                }

                if (Status >= 400)
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {Status} Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), stop.Token);
                    return;
                }

                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: {Body.Length}\r\nConnection: close\r\n\r\n"), stop.Token);
                var first = Math.Min(HoldAfter, Body.Length);
                await stream.WriteAsync(Body.AsMemory(0, first), stop.Token);
                await stream.FlushAsync(stop.Token);
                if (first < Body.Length)
                {
                    if (!await held.Task)
                    {
                        return;
                    }

                    await stream.WriteAsync(Body.AsMemory(first), stop.Token);
                }
            }
            catch (Exception exception) when (exception is IOException or OperationCanceledException or SocketException)
            {
            }
        }
    }
}
