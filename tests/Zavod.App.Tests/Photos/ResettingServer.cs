/*
 * Gives tests an address where connecting succeeds but the connection then breaks. The constructor
 * starts a background accept loop on a port the system picks, Address builds a URL for that port,
 * and Dispose ends the loop by cancelling its token and stopping the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Zavod.App.Tests.Photos;

/// <summary>A loopback port that accepts every connection and resets it at once, as a server that falls over does.</summary>
public sealed class ResettingServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public ResettingServer()
    {
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Address(string path) => $"https://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var socket = await listener.AcceptSocketAsync(stop.Token);
                // Lingering with a zero timeout makes the socket's disposal send a reset instead
                // of an orderly close.
                socket.LingerState = new LingerOption(true, 0);
            }
            catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
        }
    }
}
