using System.Text;
using Zavod.App.AR;
using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.ContentService.Hosting;
using Zavod.Engine.Net;

namespace Zavod.App.Tests.AR;

public sealed class EmbeddedRecognitionServiceTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("zavod-embedded-recognition-").FullName;
    private AppSettings? previousSettings;

    public async Task InitializeAsync()
    {
        previousSettings = AppSettings.Current;
        AppSettings.Current = new AppSettings { RecognitionDataFolder = Path.Combine(root, "recognition") };
        await EmbeddedContentService.StartAsync(Path.Combine(root, "content"), 0, SeedSize.Small);
    }

    public async Task DisposeAsync()
    {
        await EmbeddedRecognitionService.StopAsync();
        await EmbeddedContentService.StopAsync();
        AppSettings.Current = previousSettings!;
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task TargetsAreTheContentPhotographsCarryingTheAddressOfAVideoTheContentServiceServes()
    {
        await EmbeddedRecognitionService.StartIfNeededAsync();

        var photographs = EmbeddedContentService.Running!.ListSeedPhotographs();
        var service = Assert.IsType<Zavod.Recognition.Hosting.RecognitionServiceHost>(EmbeddedRecognitionService.Running);
        Assert.Equal(photographs.Count, service.Catalog.Count);

        var (address, key, secret) = EmbeddedRecognitionService.Endpoint;
        Assert.Equal(service.BaseAddress.ToString(), address);
        Assert.False(string.IsNullOrEmpty(key) || string.IsNullOrEmpty(secret));

        var target = service.Catalog.List().First();
        var videoAddress = Encoding.ASCII.GetString(Convert.FromBase64String(target.Metadata));
        Assert.Contains(videoAddress, photographs.Select(p => p.VideoUrl));
        using var client = HttpTransport.CreateClient();
        using var answer = await client.GetAsync(videoAddress, HttpCompletionOption.ResponseHeadersRead);
        Assert.True(answer.IsSuccessStatusCode, $"{videoAddress} answered {(int)answer.StatusCode}");
    }
}
