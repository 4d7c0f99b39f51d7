/*
 * Checks that the news feed survives a real content service that is stopped and started again
 * under it. InitializeAsync starts a private service on a port the system picks and points
 * BackendConstants at it; the tests then stop it, step the scene, and start it again on the
 * remembered port. DisposeAsync runs after each test and hands the endpoint back to the shared
 * service, so later tests of the collection still reach one.
 */
using Zavod.App.Content;
using Zavod.App.News;
using Zavod.App.Tests.Content;
using Zavod.ContentService.Hosting;
using Zavod.Engine.Logging;

namespace Zavod.App.Tests.News;

/// <summary>The content service is away when the feed starts, or goes away under it, and comes back on its address.</summary>
[Collection(ContentServiceCollection.Name)]
public sealed class FeedRecoveryTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("zavod-feed-recovery-").FullName;
    private readonly ContentServiceFixture shared;
    private RunningContentService? service;
    private int port;

    public FeedRecoveryTests(ContentServiceFixture shared) => this.shared = shared;

    public async Task InitializeAsync()
    {
        // A service of its own on a port of its own, which the tests stop and start again; the shared one stays up.
        service = await ContentServiceHost.StartAsync(folder, 0, SeedSize.Small);
        port = service.Port;
        BackendConstants.SetEndpoint(new ContentEndpoint(service.BaseAddress, service.CertificateSha256));
    }

    public async Task DisposeAsync()
    {
        if (service is not null)
        {
            await service.DisposeAsync();
        }

        shared.Use();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task AFeedStartedWhileTheServiceIsAwayShowsItsFirstPageOnceTheServiceIsBack()
    {
        await service!.DisposeAsync();
        // Cleared so that DisposeAsync does not dispose the stopped service again if the test
        // fails before the restart.
        service = null;
        using var rig = new NewsSceneRig();
        rig.Host.Step(60 * 5);

        Assert.False(rig.Feed.mainArticleDisplayed);
        Assert.Empty(rig.FeedCards);
        Assert.True(rig.Host.LogContains("The news feed could not reach the content service", LogLevel.Warning));
        Assert.False(rig.Host.LogContains("MainMenuController.Start", LogLevel.Error), "an absent service is no error of the feed's");

        // The endpoint is not set again, so the service has to return with the same folder and
        // port to match the address and certificate hash already stored.
        service = await ContentServiceHost.StartAsync(folder, port, SeedSize.Small);
        await rig.Host.StepUntilAsync(() => rig.Feed.mainArticleDisplayed && rig.FeedCards.Count > 0, TimeSpan.FromSeconds(20));
        // One page's worth: the attempts that failed meanwhile did not move the offset.
        Assert.Equal(MainMenuController.newsAmount, rig.Feed.currentOffset);
    }

    [Fact]
    public async Task ANextPageThatFailedWhileTheServiceWasAwayComesOnceItIsBack()
    {
        using var rig = new NewsSceneRig();
        await rig.Host.StepUntilAsync(() => rig.Feed.mainArticleDisplayed, TimeSpan.FromSeconds(20));
        var shown = rig.FeedCards.Count;
        await service!.DisposeAsync();
        service = null;

        rig.StepAtBottom(60 * 3);
        Assert.Equal(shown, rig.FeedCards.Count);
        // The failed page leaves the offset where it was, so the same page can be asked for again.
        Assert.Equal(MainMenuController.newsAmount, rig.Feed.currentOffset);

        service = await ContentServiceHost.StartAsync(folder, port, SeedSize.Small);
        // Kept at the bottom, as a reader waiting for more; the page comes from another thread.
        await rig.Host.StepUntilAsync(
            () =>
            {
                rig.Feed.newsArticlesScrollView.VerticalNormalizedPosition = 0;
                return rig.FeedCards.Count > shown;
            },
            TimeSpan.FromSeconds(20));

        Assert.True(rig.FeedCards.Count > shown, "the second page came");
        Assert.Equal(2 * MainMenuController.newsAmount, rig.Feed.currentOffset);
    }
}
