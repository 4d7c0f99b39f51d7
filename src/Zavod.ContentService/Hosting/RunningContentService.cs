using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Zavod.ContentService.Storage;

namespace Zavod.ContentService.Hosting;

/// <summary>A content service started in this process; dispose it to stop it.</summary>
public sealed class RunningContentService : IAsyncDisposable
{
    private readonly WebApplication app;
    private bool disposed;

    internal RunningContentService(WebApplication app, string dataFolder, X509Certificate2 certificate)
    {
        this.app = app;
        DataFolder = dataFolder;
        Certificate = certificate;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address);
        Port = uri.Port;
        BaseAddress = $"https://127.0.0.1:{Port}";
        CertificateSha256 = LoopbackCertificate.Sha256Hex(certificate);
    }

    /// <summary>"https://127.0.0.1:PORT", no final slash.</summary>
    public string BaseAddress { get; }

    public int Port { get; }

    public string DataFolder { get; }

    /// <summary>The server certificate (public part), to pin.</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>SHA-256 of the certificate's DER bytes, 64 upper-case hex digits.</summary>
    public string CertificateSha256 { get; }

    /// <summary>The seed photographs with the address of the video each stands for, on this service's address.</summary>
    public IReadOnlyList<SeedPhotograph> ListSeedPhotographs() => SeedPhotographs.List(DataFolder, BaseAddress);

    public async ValueTask DisposeAsync()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        var database = app.Services.GetRequiredService<ContentDatabase>();
        await app.StopAsync();
        await app.DisposeAsync();
        database.ReleasePooledConnections();
    }
}
