/*
 * Drives the news feed on the headless host against a scripted loopback server and checks paging,
 * the wait between pages, failures, pictures, titles and the tap that opens an article. A test
 * scripts its answers first, because the rig's first frame already loads the tag directory and the
 * first page. It then steps frames, often with the list held at its bottom, and compares the paths
 * the server recorded with the state of the feed and its cards. The first item goes to the large
 * card, so the small cards start at the second.
 */
using Zavod.App.Content;
using Zavod.App.News;
using Zavod.Engine.Logging;

namespace Zavod.App.Tests.News;

/// <summary>
/// xUnit creates this class anew for each test case but keeps one server for them all, so the
/// constructor selects the server and scripts the tags each time.
/// </summary>
public sealed class FeedTests : IClassFixture<NewsTestServer>
{
    private const string Pages = "/api/news/all-limited/";
    private readonly NewsTestServer server;

    public FeedTests(NewsTestServer server)
    {
        this.server = server;
        server.Use();
        // Ids are given by position, 1 and 2, which are the tags NewsPage puts on its items by
        // default.
        server.Tags("Завод", "История");
    }

    [Theory]
    [InlineData(new[] { 10, 10, 0 }, 19)]
    [InlineData(new[] { 10, 3, 0 }, 12)]
    [InlineData(new[] { 1, 0 }, 0)]
    [InlineData(new[] { 0 }, 0)]
    public void PagesAreAskedAtOffsetsOfTenUntilAnEmptyPageStopsTheFeedForGood(int[] sizes, int smallCards)
    {
        var first = 1;
        for (var page = 0; page < sizes.Length; page++)
        {
            // Offsets grow by ten whatever a page holds, while ids run on without gaps: sizes 10,
            // 3, 0 give ids 1 to 10 at offset 0, 11 to 13 at offset 10 and nothing at offset 20.
            server.Answer($"{Pages}offset/{page * 10}/limit/10", server.NewsPage(first, sizes[page]));
            first += sizes[page];
        }

        using var rig = new NewsSceneRig();
        rig.Host.Step();
        // At 1/60 s a frame this is one second per page and two more, well over the half second
        // the feed waits between pages.
        rig.StepAtBottom(60 * (sizes.Length + 2));

        var expected = Enumerable.Range(0, sizes.Length).Select(p => $"{Pages}offset/{p * 10}/limit/10").ToArray();
        Assert.Equal(expected, server.PathsOf(Pages));
        // The empty page moves the offset too: sizes 10, 3, 0 end at 30.
        Assert.Equal(10 * sizes.Length, rig.Feed.currentOffset);
        Assert.False(rig.Feed.trackingScrollPosition);
        Assert.Equal(sizes[0] > 0, rig.Feed.mainArticleDisplayed);
        Assert.Equal(sizes[0] > 0 ? 1 : null, rig.Feed.mainNewsArticlePreview.displayedArticle?.id);
        // One item less than was served, as the large card took id 1: 13 items leave 12 small
        // cards with ids 2 to 13.
        Assert.Equal(Enumerable.Range(2, smallCards), rig.FeedCards.Select(c => c.displayedArticle!.id));

        rig.StepAtBottom(120);
        Assert.Equal(sizes.Length, server.PathsOf(Pages).Length);
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(0.05f)]
    [InlineData(0.125f)]
    public void TheNextPageWaitsHalfASecondAfterAPageWasShown(float deltaTime)
    {
        server.Answer($"{Pages}offset/0/limit/10", server.NewsPage(1, 10));
        server.Answer($"{Pages}offset/10/limit/10", server.NewsPage(11, 10));
        using var rig = new NewsSceneRig();
        rig.Host.Step(1, deltaTime);
        Assert.Single(server.PathsOf(Pages));

        // At the bottom all along: nothing is asked for before the wait is over.
        var framesInsideTheWait = (int)MathF.Floor((0.5f - 0.001f) / deltaTime);
        // The count is 29 frames at 1/60 s, 9 at 0.05 s and 3 at 0.125 s. Without the 0.001 taken
        // off, 0.125 s would give 4 frames, which reach the half second exactly.
        rig.StepAtBottom(framesInsideTheWait, deltaTime);
        Assert.Single(server.PathsOf(Pages));
        Assert.False(rig.Feed.trackingScrollPosition);

        // Then the position is read on the next frames and the page is asked for at once.
        rig.StepAtBottom(2, deltaTime);
        Assert.Equal(2, server.PathsOf(Pages).Length);
    }

    [Fact]
    public void APositionAboveTheThresholdAsksForNothingUntilTheReaderScrollsDown()
    {
        server.Answer($"{Pages}offset/0/limit/10", server.NewsPage(1, 10));
        using var rig = new NewsSceneRig();
        rig.Host.Step();
        var scroll = rig.Feed.newsArticlesScrollView;
        for (var i = 0; i < 60; i++)
        {
            scroll.VerticalNormalizedPosition = 0.16f;
            rig.Host.Step();
        }

        // Tracking is on, so the wait is over and only the position holds the next page back.
        Assert.True(rig.Feed.trackingScrollPosition);
        Assert.Single(server.PathsOf(Pages));

        // The threshold itself counts as the bottom: 0.16 asks for nothing, 0.15 asks in the very
        // next frame.
        scroll.VerticalNormalizedPosition = 0.15f;
        rig.Host.Step();
        Assert.Equal(2, server.PathsOf(Pages).Length);
        Assert.False(rig.Feed.trackingScrollPosition);
    }

    /// <summary>
    /// In these cases the server does answer, but with an error status or a body that cannot be
    /// used, and the feed gives up. A service that cannot be reached is handled differently:
    /// FeedRecoveryTests shows the feed trying until it is back.
    /// </summary>
    [Theory]
    [InlineData("tags", 500, "")]
    [InlineData("page", 500, "")]
    [InlineData("page", 200, "not json")]
    [InlineData("page", 200, "")]
    public void AFailureEndsItsStepAndTheFeedAsksForNothingMore(string failing, int status, string body)
    {
        if (failing == "tags")
        {
            server.Answer(TagsController.allTags, body, status);
        }
        else
        {
            server.Answer($"{Pages}offset/0/limit/10", body, status);
        }

        using var rig = new NewsSceneRig();
        rig.Host.Step();
        rig.StepAtBottom(90);

        // The tag directory is loaded before the first page, so when it fails no page is asked for
        // at all.
        Assert.Equal(failing == "tags" ? 0 : 1, server.PathsOf(Pages).Length);
        Assert.Equal(0, rig.Feed.currentOffset);
        Assert.False(rig.Feed.mainArticleDisplayed);
        Assert.False(rig.Feed.trackingScrollPosition);
        Assert.Empty(rig.FeedCards);
        Assert.True(rig.Host.LogContains("MainMenuController.Start", LogLevel.Error), "the error is logged with the step it ended");
    }

    [Fact]
    public async Task CardsShowTheirPicturesThroughTheCacheAndTwoCardsShareOneAddress()
    {
        // ImageCache is static and looks pictures up by address; a new folder name for each run
        // keeps pictures cached earlier from answering in place of the server.
        var run = Guid.NewGuid().ToString("N");
        var shared = server.Picture($"/media/{run}/shared.png", 200, 40, 40);
        var own = server.Picture($"/media/{run}/own.png", 40, 200, 40, 80, 50);
        var missing = server.BaseAddress + $"/media/{run}/missing.png";
        server.Answer($"/media/{run}/missing.png", "no such picture", 404);
        string? Picture(int id) => id switch { 1 => own, 2 or 3 => shared, 4 => missing, _ => null };
        // Item 1 is the large card and items 2 to 5 are cards[0] to cards[3]. Item 5 gets the bare
        // server address, which stands for an item without a picture.
        server.Answer($"{Pages}offset/0/limit/10", server.NewsPage(1, 5, id => Picture(id) ?? server.BaseAddress));

        using var rig = new NewsSceneRig();
        rig.Host.Step();
        var cards = rig.FeedCards;
        // Pictures arrive some frames after the cards, so the test steps until the three good ones
        // are set and the missing one has been logged.
        await rig.Host.StepUntilAsync(
            () => rig.Feed.mainNewsArticlePreview.articleImage.Sprite is not null && cards[0].articleImage.Sprite is not null
                && cards[1].articleImage.Sprite is not null && rig.Host.LogContains(missing, LogLevel.Error),
            TimeSpan.FromSeconds(20));

        Assert.Same(ImageCache.GetCachedImage(own), rig.Feed.mainNewsArticlePreview.articleImage.Sprite);
        Assert.Same(ImageCache.GetCachedImage(shared), cards[0].articleImage.Sprite);
        Assert.Same(cards[0].articleImage.Sprite, cards[1].articleImage.Sprite);
        Assert.Equal((80f, 50f), (ImageCache.GetCachedTexture(own).Width * 1f, ImageCache.GetCachedTexture(own).Height * 1f));
        Assert.Equal(Engine.Rendering.Color.White, cards[0].articleImage.Color);

        // The picture keeps its native size and is scaled to cover its slot, centred.
        rig.Host.Step();
        var picture = rig.Feed.mainNewsArticlePreview.articleImage.RectTransform;
        var slot = picture.ParentRect!.Rect.Size;
        Assert.Equal(new System.Numerics.Vector2(80, 50), picture.Rect.Size);
        var covered = new System.Numerics.Vector2(80, 50) * picture.LocalScale.X;
        // Covering means both sides reach the slot; the next check adds that one side fits
        // exactly, so the scale is no larger than needed. A slot of 100 by 100, for example, needs
        // scale 2, giving 160 by 100.
        Assert.True(covered.X >= slot.X - 0.01f && covered.Y >= slot.Y - 0.01f, $"{covered} covers {slot}");
        Assert.True(Math.Abs(covered.X - slot.X) < 0.01f || Math.Abs(covered.Y - slot.Y) < 0.01f, $"{covered} fits {slot} along one side");
        Assert.True(cards[0].articleImage.PreserveAspect);

        // The failed picture and the item without one keep the template's look; only the failure is fetched.
        Assert.Null(cards[2].articleImage.Sprite);
        Assert.Null(cards[3].articleImage.Sprite);
        var errors = rig.Host.LogEntries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // The address is logged as a message of its own, and the error right after it must carry
        // the status.
        var at = errors.IndexOf(missing);
        Assert.True(at >= 0 && at + 1 < errors.Count && errors[at + 1].Contains("404", StringComparison.Ordinal), string.Join('\n', errors));
        // Distinct makes this a check of which addresses were fetched (own, shared, missing), not
        // of how often.
        Assert.Equal(3, server.PathsOf($"/media/{run}/").Distinct().Count());
        Assert.DoesNotContain(server.Requests, r => r.Path == "/" || r.Path.Length == 0);
    }

    [Fact]
    public void CardsShortenLongTitlesWithTheSceneValuesAndShowTheDateUnchanged()
    {
        const string longTitle = "Заводская команда инженеров представила новый проект реконструкции литейного цеха";
        server.Answer(
            $"{Pages}offset/0/limit/10",
            $"[{{\"id\":1,\"date\":\"1 марта\",\"name\":\"{longTitle}\",\"mainPic\":\"\"}},{{\"id\":2,\"date\":\"2025-03-02T10:00\",\"name\":\"{longTitle}\",\"mainPic\":\"\"}}]");
        using var rig = new NewsSceneRig();
        rig.Host.Step();

        var main = rig.Feed.mainNewsArticlePreview;
        var card = Assert.Single(rig.FeedCards);
        // Counted as in NewsTitleTests, the fifth word brings the large card to 44 and the sixth
        // would bring it to 51, so its cutoff lies between. On the small card the third word fits
        // at 26 and the fourth fails at 38.
        Assert.Equal("Заводская команда инженеров представила новый...", main.articleTitle.Text);
        Assert.Equal("Заводская команда инженеров...", card.articleTitle.Text);
        Assert.Equal("2025-03-02T10:00", card.articleDate.Text);
        // Only the shown text is cut; the item keeps its full name.
        Assert.Equal(longTitle, card.displayedArticle!.name);
    }

    [Fact]
    public void TappingACardOpensTheArticlePageWithThatCardsItem()
    {
        server.Answer($"{Pages}offset/0/limit/10", server.NewsPage(1, 3));
        using var rig = new NewsSceneRig();
        rig.Host.Step(3);

        // The first small card holds item 2, hence the title expected below.
        var card = rig.FeedCards[0];
        rig.Host.Tap(NewsSceneRig.CentreOf(card.GameObject));

        Assert.Same(rig.Article.GameObject, rig.Navigator.currentPage);
        Assert.Same(card.displayedArticle, rig.Article.displayedArticle);
        Assert.Equal("Новость номер 2", rig.Article.articleTitle.Text);
    }
}
