using Zavod.App.Content;
using Zavod.ContentService.Hosting;
using Zavod.Engine.Net;

namespace Zavod.App.Tests.Content;

/// <summary>
/// The real content service, started the way the app starts it (in this process, on a free loopback
/// port over HTTPS, with its own temporary data folder and the small seed), shared by the test classes
/// of the content client's collection.
/// </summary>
public sealed class ContentServiceFixture : IAsyncLifetime
{
    public string DataFolder { get; } = Directory.CreateTempSubdirectory("zavod-content-client-").FullName;

    public RunningContentService Service { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Service = await EmbeddedContentService.StartAsync(DataFolder, 0, SeedSize.Small);

    public async Task DisposeAsync()
    {
        await EmbeddedContentService.StopAsync();
        Directory.Delete(DataFolder, recursive: true);
    }

    /// <summary>Points the client at this service again, after a test class pointed it elsewhere.</summary>
    public void Use()
    {
        BackendConstants.SetEndpoint(new ContentEndpoint(Service.BaseAddress, Service.CertificateSha256));
    }
}
