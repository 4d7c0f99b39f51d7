/*
 * Plays a clip over https from a loopback server with a self-signed certificate, once with its
 * fingerprint pinned in HttpTransport and once without. The pin is static, so each test sets it
 * before its scene is created and Dispose clears it. The fixture also owns the certificate, which
 * the server uses but does not dispose.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Zavod.Engine.Logging;
using Zavod.Engine.Net;
using Zavod.Engine.Tests.Net;

namespace Zavod.Engine.Tests.Media;

[Collection(VideoClipsCollection.Name)]
public sealed class VideoOverHttpsTests(VideoClips clips) : IDisposable
{
    private readonly X509Certificate2 certificate = LoopbackTestCertificate.Make("Video test (loopback)");

    [Fact]
    public async Task AClipFromALoopbackServerWithThePinnedCertificatePlaysAndSeeks()
    {
        using var server = new RangeFileServer(clips.Folder, certificate);
        // The pin is the SHA-256 hash of the certificate written as hex.
        HttpTransport.TrustedCertificate = Convert.ToHexString(certificate.GetCertHash(HashAlgorithmName.SHA256));
        using var scene = new VideoTestScene(server.BaseAddress + Path.GetFileName(clips.TwoTracks));

        await scene.PlayUntilFrame(10);
        scene.Shown.Clear();
        scene.Player.Frame = 80;
        await scene.Until(() => scene.Player.Frame >= 90);

        Assert.Equal(80, scene.Shown[0].Reported);
        scene.AssertEveryPictureShowsItsFrame();
        Assert.True(server.RangeRequests > 0);
    }

    [Fact]
    public async Task AnUnpinnedSelfSignedCertificateIsRefusedWithOneError()
    {
        using var server = new RangeFileServer(clips.Folder, certificate);
        // With no pin set, normal validation applies and a self-signed certificate fails it.
        HttpTransport.TrustedCertificate = null;
        var address = server.BaseAddress + Path.GetFileName(clips.TwoTracks);
        using var scene = new VideoTestScene(address);

        scene.Player.Play();
        await scene.Until(() => scene.Player.LastError is not null);
        await scene.Wait(TimeSpan.FromMilliseconds(300));

        var logged = Assert.Single(scene.Host.LogEntries, e => e.Level == LogLevel.Error);
        Assert.StartsWith($"Video '{address}' cannot be played: ", logged.Message, StringComparison.Ordinal);
        // The reason must point to the TLS failure, so that a missing file or a refused connection
        // cannot pass this test.
        Assert.True(logged.Message.Contains("SSL", StringComparison.Ordinal), logged.Message);
        Assert.Empty(scene.Shown);
    }

    public void Dispose()
    {
        // Left set, the pin would carry over into later tests in the same process.
        HttpTransport.TrustedCertificate = null;
        certificate.Dispose();
    }
}
