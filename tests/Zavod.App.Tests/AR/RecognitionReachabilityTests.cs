/*
 * Exercises RecognitionReachability.CanConnectAsync with strings that are not service addresses
 * and with a real loopback listener, each call limited to two seconds.
 */
using System.Net;
using System.Net.Sockets;
using Zavod.App.AR.Scanner;
using Zavod.Engine.Os;

namespace Zavod.App.Tests.AR;

public sealed class RecognitionReachabilityTests
{
    public static TheoryData<string> Unusable => new()
    {
        string.Empty,
        "not an address",
        "ftp://127.0.0.1:21/",
        "/relative/path",
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public async Task AnAddressThatIsNoServiceAddressIsNotReachable(string address)
    {
        Assert.Equal(NetworkReachability.NotReachable, await RecognitionReachability.CanConnectAsync(address, TimeSpan.FromSeconds(2), CancellationToken.None));
    }

    [Fact]
    public async Task AListeningServiceIsReachableAndAClosedPortIsNot()
    {
        // Port 0 lets the system choose a free port, which can be read from LocalEndpoint once
        // Start has bound the socket.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The listener never answers a TLS handshake, so for this https address an open TCP
        // connection has to be enough.
        var address = $"https://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        try
        {
            Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, await RecognitionReachability.CanConnectAsync(address, TimeSpan.FromSeconds(2), CancellationToken.None));
        }
        finally
        {
            listener.Stop();
        }

        // The address is unchanged, so the stopped listener alone accounts for the different
        // answer.
        Assert.Equal(NetworkReachability.NotReachable, await RecognitionReachability.CanConnectAsync(address, TimeSpan.FromSeconds(2), CancellationToken.None));
    }
}
