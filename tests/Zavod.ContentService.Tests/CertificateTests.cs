/*
 * Starts and stops the service on a temporary data folder to check what a start leaves there and
 * what the next start takes over: the certificate, its private key file with its permissions, and
 * the seeded media. The certificate is also read from a live TLS handshake, so the reported hash
 * is compared with what clients are really shown. xUnit builds the class anew for each test, so
 * each begins with an empty folder.
 */
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Zavod.ContentService.Hosting;

namespace Zavod.ContentService.Tests;

public sealed class CertificateTests : IDisposable
{
    private readonly string dataFolder = Directory.CreateTempSubdirectory("zavod-content-cert-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [Fact]
    public async Task CertificateIsMadeOnFirstStartWithAPrivateKeyAndReusedOnTheNext()
    {
        string firstHash;
        byte[] firstKey;
        DateTime seededAt;
        await using (var first = await ContentServiceHost.StartAsync(dataFolder, 0, SeedSize.Small))
        {
            firstHash = first.CertificateSha256;
            Assert.Equal(firstHash, await PresentedCertificateHashAsync(first.Port));
            Assert.Equal($"https://127.0.0.1:{first.Port}", first.BaseAddress);
            firstKey = await File.ReadAllBytesAsync(LoopbackCertificate.KeyPath(dataFolder));
            // The write time of one seeded video serves as a mark: seeding again would write the
            // file anew.
            seededAt = File.GetLastWriteTimeUtc(Path.Combine(dataFolder, "media", "videos", "video-01.mp4"));
        }

        // The mode is compared as a whole, so any further bit for group or others fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LoopbackCertificate.KeyPath(dataFolder)));
        using (var stored = X509Certificate2.CreateFromPem(await File.ReadAllTextAsync(LoopbackCertificate.CertificatePath(dataFolder))))
        {
            // Clients connect by IP address, so the address has to be listed as an IP entry among
            // the alternative names.
            Assert.Contains("127.0.0.1", stored.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single().EnumerateIPAddresses().Select(a => a.ToString()));
            Assert.False(stored.HasPrivateKey);
        }

        await using var second = await ContentServiceHost.StartAsync(dataFolder, 0, SeedSize.Small);

        Assert.Equal(firstHash, second.CertificateSha256);
        Assert.Equal(firstHash, await PresentedCertificateHashAsync(second.Port));
        Assert.Equal(firstKey, await File.ReadAllBytesAsync(LoopbackCertificate.KeyPath(dataFolder)));
        // The database was not empty, so nothing was seeded again.
        Assert.Equal(seededAt, File.GetLastWriteTimeUtc(Path.Combine(dataFolder, "media", "videos", "video-01.mp4")));
    }

    [Fact]
    public async Task AKeyFileLeftReadableByOthersIsRestrictedAtStart()
    {
        // The first run only creates the key file, and it is stopped before the mode is changed.
        await (await ContentServiceHost.StartAsync(dataFolder, 0, SeedSize.Small)).DisposeAsync();
        File.SetUnixFileMode(LoopbackCertificate.KeyPath(dataFolder), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);

        await (await ContentServiceHost.StartAsync(dataFolder, 0, SeedSize.Small)).DisposeAsync();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LoopbackCertificate.KeyPath(dataFolder)));
    }

    [Fact]
    public async Task AStoppedServiceNoLongerAnswers()
    {
        var service = await ContentServiceHost.StartAsync(dataFolder, 0, SeedSize.Small);
        using var client = ServiceFixture.PinnedClient(service.CertificateSha256, service.BaseAddress);
        // Proves that client and service work together, so the failure below can only come from
        // the stop.
        Assert.NotEmpty(await client.GetStringAsync("/api/news/all-tags/"));

        await service.DisposeAsync();

        // The same client is used again, so a connection it kept open must not be answered either.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync("/api/news/all-tags/"));
    }

    private static async Task<string> PresentedCertificateHashAsync(int port)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port);
        string? hash = null;
        await using var tls = new SslStream(tcp.GetStream(), false, (_, certificate, _, _) =>
        {
            // The callback runs during the handshake, which is why the hash is set once
            // authentication returns. ToHexString writes capitals, and the comparison with the
            // service's hash is case-sensitive.
            hash = Convert.ToHexString(SHA256.HashData(certificate!.GetRawCertData()));
            // Accepts whatever is presented, because the handshake only has to get far enough to
            // read the certificate.
            return true;
        });
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        return hash!;
    }
}
