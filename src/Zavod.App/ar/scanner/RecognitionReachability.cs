using System.Net.Sockets;
using Zavod.App.Shell;
using Zavod.Engine.Os;

namespace Zavod.App.AR.Scanner;

/// <summary>
/// What "the internet" means to the scanner: whether the recognition service can be reached. The embedded
/// service runs in this process, so a kiosk that uses it is always online; a remote service counts as
/// reachable when a connection to its host and port opens within a short time.
/// </summary>
public static class RecognitionReachability
{
    /// <summary>How long a connection may take before the service counts as unreachable.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    /// <summary>The probe for <see cref="InternetReachability.Watch"/>, from the application's settings.</summary>
    public static Task<NetworkReachability> ProbeAsync(CancellationToken cancellationToken)
    {
        var settings = AppSettings.Current;
        return settings.UsesEmbeddedRecognitionService
            ? Task.FromResult(NetworkReachability.ReachableViaLocalAreaNetwork)
            : CanConnectAsync(settings.RecognitionHost, ConnectTimeout, cancellationToken);
    }

    /// <summary>Opens and closes a connection to the address's host and port; a malformed address is not reachable.</summary>
    public static async Task<NetworkReachability> CanConnectAsync(string address, TimeSpan timeout, CancellationToken cancellationToken)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || string.IsNullOrEmpty(uri.Host))
        {
            return NetworkReachability.NotReachable;
        }

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(timeout);
        using var client = new TcpClient();
        try
        {
            await client.ConnectAsync(uri.Host, uri.Port, limit.Token);
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return NetworkReachability.NotReachable;
        }
        catch (SocketException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
