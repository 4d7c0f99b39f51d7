using Zavod.App.Content;
using Zavod.App.Shell;

namespace Zavod.App.Tests.Content;

/// <summary>
/// A screen that asks while the embedded service is still starting (the menu opened straight from the
/// command line, a slow first start) waits for its address instead of failing for good.
/// </summary>
public sealed class StartingServiceTests : IClassFixture<ScriptedContentServer>, IDisposable
{
    private readonly ScriptedContentServer server;
    private readonly AppSettings settings = AppSettings.Current;

    public StartingServiceTests(ScriptedContentServer server)
    {
        this.server = server;
        AppSettings.Current = new AppSettings();
        BackendConstants.SetHost(null);
    }

    public void Dispose()
    {
        BackendConstants.ExpectHost(Task.CompletedTask);
        AppSettings.Current = settings;
        server.Use();
    }

    [Fact]
    public void AGetAskedBeforeTheServiceIsUpWaitsForItAndAsksItsAddress()
    {
        var starting = new TaskCompletionSource();
        BackendConstants.ExpectHost(starting.Task);
        _ = Task.Run(async () =>
        {
            await Task.Delay(300);
            server.Use();
            server.Answer("/api/news/all-limited/offset/0/limit/10", """[{"id":7,"name":"Новость"}]""");
            starting.SetResult();
        });

        var news = GetRequests.GetAllNewsLimit(0, 10);

        Assert.Equal(7, Assert.Single(news).id);
        Assert.Equal("/api/news/all-limited/offset/0/limit/10", Assert.Single(server.Requests).Path);
    }

    [Fact]
    public void AStartThatEndsWithoutAnAddressStillFailsSayingWhy()
    {
        BackendConstants.ExpectHost(Task.Run(() => Thread.Sleep(100)));

        var error = Assert.Throws<InvalidOperationException>(() => GetRequests.GetAllNewsLimit(0, 10));

        Assert.Contains("ContentHost", error.Message, StringComparison.Ordinal);
    }
}
