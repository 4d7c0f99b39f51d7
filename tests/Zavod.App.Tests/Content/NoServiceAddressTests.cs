/*
 * Makes requests while no service address is set. The constructor puts fresh settings in place of
 * the shared ones and clears the host, and Dispose restores the settings. A GET raises straight to
 * its caller, whereas a search runs as a routine, so its failure is logged and reaches the caller
 * through the error callback.
 */
using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.App.Tests.Content;

/// <summary>Screens that ask before the embedded service has given its address get a clear failure.</summary>
public sealed class NoServiceAddressTests : IDisposable
{
    /// <summary>
    /// Read before the constructor body replaces the shared settings, so Dispose can put the
    /// earlier ones back.
    /// </summary>
    private readonly AppSettings settings = AppSettings.Current;
    private readonly HeadlessHost host = new();

    public NoServiceAddressTests()
    {
        AppSettings.Current = new AppSettings();
        BackendConstants.SetHost(null);
    }

    public void Dispose()
    {
        host.Dispose();
        AppSettings.Current = settings;
    }

    [Fact]
    public void AGetRaisesSayingWhy()
    {
        var error = Assert.Throws<InvalidOperationException>(() => GetRequests.GetAllNewsLimit(0, 10));
        Assert.Contains("ContentHost", error.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(TagsController.GetAllTags);
    }

    [Fact]
    public async Task ASearchCallsOnError()
    {
        var results = new SearchResults<VideoItem>();
        new GameObject("search").AddComponent<SearchRunner>().Run(PostRequests.PostSearchVideos("x", results.Callback(), results.OnError()));
        await host.StepUntilAsync(() => results.Calls > 0, TimeSpan.FromSeconds(10));

        // The request got no HTTP answer, so the status reported is 0.
        Assert.Equal([0L], results.Errors);
        Assert.True(host.LogContains("Error getting videos: ", LogLevel.Error));
    }
}
