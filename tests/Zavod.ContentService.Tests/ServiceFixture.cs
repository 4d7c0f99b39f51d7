using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography;
using System.Text;
using Zavod.ContentService.Hosting;

namespace Zavod.ContentService.Tests;

/// <summary>
/// One real service per test class: Kestrel on a free loopback port over HTTPS, its own
/// temporary data folder and database file, the small seed. The client trusts exactly
/// the service's certificate by its SHA-256, as the app does.
/// </summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    public string DataFolder { get; } = Directory.CreateTempSubdirectory("zavod-content-test-").FullName;

    public RunningContentService Service { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    public string BaseAddress => Service.BaseAddress;

    public async Task InitializeAsync()
    {
        try
        {
            Service = await ContentServiceHost.StartAsync(DataFolder, 0, SeedSize.Small);
        }
        catch
        {
            // A fixture that failed to start is not disposed; leave no folder behind.
            Directory.Delete(DataFolder, recursive: true);
            throw;
        }
        Client = PinnedClient(Service.CertificateSha256, Service.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Service.DisposeAsync();
        Directory.Delete(DataFolder, recursive: true);
    }

    public static HttpClient PinnedClient(string sha256, string baseAddress)
    {
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                    certificate is not null && Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData())) == sha256,
            },
        };
        return new HttpClient(handler) { BaseAddress = new Uri(baseAddress) };
    }

    public Task<HttpResponseMessage> SendAsync(string method, string path, string? json = null)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        return Client.SendAsync(request);
    }
}
