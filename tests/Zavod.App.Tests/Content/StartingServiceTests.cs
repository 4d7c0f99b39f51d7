using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.Engine.Logging;

namespace Zavod.App.Tests.Content;

/// <summary>
/// A screen that asks while the embedded service is still starting (the menu opened straight from the
/// command line, a slow first start) waits for its address instead of failing for good.
/// </summary>
public sealed class StartingServiceTests : IClassFixture<ScriptedContentServer>, IDisposable
{
    private readonly ScriptedContentServer server;
    private readonly AppSettings settings = AppSettings.Current;
    private readonly MemoryLogSink log = new();

    public StartingServiceTests(ScriptedContentServer server)
    {
        this.server = server;
        AppSettings.Current = new AppSettings();
        BackendConstants.SetHost(null);
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        BackendConstants.ExpectHost(Task.CompletedTask);
        AppSettings.Current = settings;
        server.Use();
    }

    [Fact]
    public async Task AGetAskedBeforeTheServiceIsUpWaitsForItAndAsksItsAddress()
    {
        var starting = new TaskCompletionSource();
        BackendConstants.ExpectHost(starting.Task);
        var get = Task.Run(() => GetRequests.GetAllNewsLimit(0, 10));

        // The service comes up while the GET waits for it (its log line says so).
        await WaitUntilWaiting();
        Assert.False(get.IsCompleted);
        server.Use();
        server.Answer("/api/news/all-limited/offset/0/limit/10", """[{"id":7,"name":"Новость"}]""");
        starting.SetResult();

        var news = await get;
        Assert.Equal(7, Assert.Single(news).id);
        Assert.Equal("/api/news/all-limited/offset/0/limit/10", Assert.Single(server.Requests).Path);
    }

    [Fact]
    public async Task AStartThatEndsWithoutAnAddressStillFailsSayingWhy()
    {
        var starting = new TaskCompletionSource();
        BackendConstants.ExpectHost(starting.Task);
        var get = Task.Run(() => GetRequests.GetAllNewsLimit(0, 10));
        await WaitUntilWaiting();
        starting.SetResult();

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => get);
        Assert.Contains("ContentHost", error.Message, StringComparison.Ordinal);
    }

    private async Task WaitUntilWaiting()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!log.Entries.Any(e => e.Message.StartsWith("Waiting up to", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the GET never waited for the service");
            await Task.Yield();
        }
    }
}
