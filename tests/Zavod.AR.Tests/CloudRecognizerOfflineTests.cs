/*
 * Checks that CloudRecognizer turns an unreachable or malformed server address into an
 * UnknownError result instead of an exception. One test lets ArCheckDriver resolve repeatedly
 * against a closed local port; the other calls Resolve directly with addresses that are not http.
 * Both step the headless host until the results have come in.
 */
using System.Net;
using System.Net.Sockets;
using Zavod.AR.Camera;
using Zavod.AR.Recognition;
using Zavod.AR.Session;
using Zavod.DevScenes.ArCheck;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.AR.Tests;

public sealed class CloudRecognizerOfflineTests
{
    [Fact]
    public async Task StoppedServiceGivesAnErrorStatusAndTheResolveLoopGoesOn()
    {
        using var host = new HeadlessHost();
        var sessionObject = new GameObject("AR Session");
        var session = sessionObject.AddComponent<ARSession>();
        new GameObject("Camera Device", sessionObject.Transform).AddComponent<CameraDevice>(c => c.SourceKind = CameraSourceKind.Simulated);
        var recognizer = new GameObject("Cloud Recognizer").AddComponent<CloudRecognizer>(r =>
        {
            r.ServerAddress = $"http://127.0.0.1:{UnusedPort()}";
            r.AppKey = "key";
            r.AppSecret = "secret";
        });
        var driver = new GameObject("AR Check").AddComponent<ArCheckDriver>(d =>
        {
            d.Session = session;
            d.Recognizer = recognizer;
            d.ResolveInterval = 0.1f;
        });

        // One failed result would not show that the loop survives an error, so the test waits for
        // three, each asked for after the driver's 0.1 second interval.
        await host.StepUntilAsync(() => driver.Results >= 3, TimeSpan.FromSeconds(30));

        Assert.Contains("UnknownError", driver.RecognitionStatus, StringComparison.Ordinal);
        Assert.Contains("could not be reached", driver.RecognitionStatus, StringComparison.Ordinal);
        Assert.True(recognizer.RequestsSent >= 3);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/")]
    public async Task AnAddressThatIsNoHttpServiceIsAnErrorResultNotACrash(string address)
    {
        using var host = new HeadlessHost();
        var recognizer = new GameObject("Cloud Recognizer").AddComponent<CloudRecognizer>(r => r.ServerAddress = address);
        using var desk = new SimulatedDesk(SyntheticPictures.Photograph(2));
        var frame = new SimulatedCameraSource(desk, paced: false, ownsDesk: false).Read()!;
        CloudRecognitionResult? result = null;

        // The input frame is disposed as soon as Resolve returns, before the result arrives, so
        // the recognizer cannot count on the caller keeping it.
        using (var input = new InputFrame(frame))
        {
            recognizer.Resolve(input, r => result = r);
        }

        // Even an address that can be rejected at once must not call back from inside Resolve; the
        // result comes only when the host steps.
        Assert.Null(result);
        await host.StepUntilAsync(() => result is not null, TimeSpan.FromSeconds(5));
        Assert.Equal(CloudRecognitionStatus.UnknownError, result!.Status);
        Assert.Contains("not an http or https address", result.UnknownErrorMessage, StringComparison.Ordinal);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The listener is closed on return, so
    /// nothing of this test answers there and a connection fails.
    /// </summary>
    private static int UnusedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
