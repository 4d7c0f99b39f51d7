using Zavod.App.Content;
using Zavod.App.Shell;

namespace Zavod.App.Tests.Content;

public sealed class EmbeddedContentServiceTests : IDisposable
{
    private readonly AppSettings settings = AppSettings.Current;

    public void Dispose()
    {
        AppSettings.Current = settings;
        BackendConstants.SetHost(null);
    }

    [Fact]
    public async Task AConfiguredHostIsUsedAndNothingIsStarted()
    {
        AppSettings.Current = new AppSettings { ContentHost = "https://content.plant.example/" };
        Assert.False(await EmbeddedContentService.StartIfNeededAsync());
        Assert.Equal("https://content.plant.example", BackendConstants.SCHEME_DOMAIN);
    }

    [Fact]
    public async Task AMistypedHostStopsTheStartWithAClearError()
    {
        AppSettings.Current = new AppSettings { ContentHost = "http://content.plant.example" };
        var error = await Assert.ThrowsAsync<ArgumentException>(() => EmbeddedContentService.StartIfNeededAsync());
        Assert.Contains("HTTPS", error.Message, StringComparison.Ordinal);
    }
}
