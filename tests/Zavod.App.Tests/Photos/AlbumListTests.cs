/*
 * Checks how the album list pages, searches, fills its cards and reacts to failures, using the
 * real menu scene and a loopback server. A test first registers the server's answers, then opens
 * the section through the rig and steps frames, often with the scroll position held at the bottom.
 * It then compares the request paths the server recorded with the cards, the offset and the
 * tracking flag of the list. The server is shared by the tests of the class, while the scene rig
 * is built anew for each one.
 */
using Zavod.App.Photos;
using Zavod.Engine.Logging;
using Zavod.Engine.Testing;

namespace Zavod.App.Tests.Photos;

public sealed class AlbumListTests : IClassFixture<PhotoTestServer>, IDisposable
{
    private const string Pages = PhotoTestServer.Pages;
    private readonly PhotoTestServer server;
    private readonly PhotoSceneRig rig;

    public AlbumListTests(PhotoTestServer server)
    {
        this.server = server;
        // Has to come before the rig is built, because the scene loads from whatever service the
        // client points at by then. The exact request counts below also need the shared server's
        // record to start empty for each test.
        server.Use();
        rig = new PhotoSceneRig();
    }

    /// <summary>
    /// The rig waits for running transfers before it closes the scene. The server is left alone
    /// here because xUnit owns the class fixture and disposes it after the last test.
    /// </summary>
    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Each row gives the album count of successive pages and the resulting number of cards. For
    /// 10, 3, 0 the requests go to offsets 0, 10 and 20 and 13 cards appear: a short page does not
    /// end the paging, an empty one does.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 10, 0 }, 20)]
    [InlineData(new[] { 10, 3, 0 }, 13)]
    [InlineData(new[] { 4, 0 }, 4)]
    [InlineData(new[] { 0 }, 0)]
    public void PagesAreAskedAtOffsetsOfTenUntilAnEmptyPageStopsThePaging(int[] sizes, int cards)
    {
        var first = 1;
        for (var page = 0; page < sizes.Length; page++)
        {
            // The offset grows by ten whatever the page held, while the ids run on without a gap:
            // after pages of 10 and 3 albums the next id would be 14, at offset 20.
            server.Answer($"{Pages}offset/{page * 10}/limit/10/", PhotoTestServer.AlbumsPage(first, sizes[page]));
            first += sizes[page];
        }

        rig.OpenSection();
        // 60 frames of 1/60 s give one second per page, with two seconds to spare; three pages
        // make 300 frames.
        rig.StepAtBottom(60 * (sizes.Length + 2));

        var expected = Enumerable.Range(0, sizes.Length).Select(p => $"{Pages}offset/{p * 10}/limit/10/");
        Assert.Equal(expected, server.PathsOf(Pages));
        Assert.Equal(Enumerable.Range(1, cards), rig.Cards.Select(c => c.displayedAlbum!.id));
        // The empty page moves the offset as well, so three pages end at 30. That is the offset
        // the reopened section asks for at the end of this test.
        Assert.Equal(10 * sizes.Length, rig.List.currentOffset);
        Assert.False(rig.List.trackingScrollPosition);

        // Stopped for good at the bottom; showing the page again continues from where it stopped.
        rig.StepAtBottom(90);
        Assert.Equal(sizes.Length, server.PathsOf(Pages).Length);
        rig.OpenSection();
        Assert.Equal($"{Pages}offset/{sizes.Length * 10}/limit/10/", server.PathsOf(Pages)[^1]);
    }

    [Fact]
    public void TheNextPageWaitsHalfASecondAndAPositionAboveTheThresholdAsksForNothing()
    {
        server.Answer($"{Pages}offset/0/limit/10/", PhotoTestServer.AlbumsPage(1, 10));
        rig.OpenSection();
        var scroll = rig.List.resultList;
        // One second of frames, longer than the half second in the test's name, so what holds the
        // request back is the position and not the wait. The position is set again before each
        // frame, as layout or scrolling could move it.
        for (var i = 0; i < 60; i++)
        {
            scroll.VerticalNormalizedPosition = 0.16f;
            rig.Host.Step();
        }

        Assert.True(rig.List.trackingScrollPosition);
        Assert.Single(server.PathsOf(Pages));
        // The threshold itself counts as reached: 0.16 asked for nothing, 0.15 asks within a
        // single frame because tracking is already on.
        scroll.VerticalNormalizedPosition = 0.15f;
        rig.Host.Step();
        Assert.Equal(2, server.PathsOf(Pages).Length);

        // The answer to offset 10 was empty ("[]"): paging stays disarmed.
        rig.StepAtBottom(60);
        Assert.Equal(2, server.PathsOf(Pages).Length);
    }

    /// <summary>
    /// A lone space is sent as a phrase like any other; an empty input is what brings back the full
    /// list.
    /// </summary>
    [Theory]
    [InlineData(" ")]
    [InlineData("цех")]
    public async Task APhraseSearchesOnceAndNeverPagesWhateverThePosition(string phrase)
    {
        server.Answer($"{Pages}offset/0/limit/10/", PhotoTestServer.AlbumsPage(1, 10));
        // Ids 50 and 51 cannot come from the album page, which holds 1 to 10, so the cards reveal
        // which answer filled the list.
        server.AnswerPost(PhotoTestServer.Search, $"{{\"phrase\":\"{phrase}\"}}", PhotoTestServer.AlbumsPage(50, 2));
        rig.OpenSection();
        Assert.Equal(10, rig.Cards.Count);

        rig.List.searchInput.Text = phrase;
        rig.List.InputFinished();
        // Going from ten cards to two shows that the results replace the albums and are not added
        // after them.
        await rig.Host.StepUntilAsync(() => rig.Cards.Count == 2, TimeSpan.FromSeconds(20));
        Assert.Equal([50, 51], rig.Cards.Select(c => c.displayedAlbum!.id));
        Assert.False(rig.List.searchLimit);

        rig.StepAtBottom(120);
        // Lets any request that scrolling might have started reach the server before the requests
        // are counted.
        HeadlessHost.WaitForTransfers(TimeSpan.FromSeconds(20));
        rig.Host.Step();
        Assert.Single(server.PathsOf(PhotoTestServer.Search));
        Assert.Single(server.PathsOf(Pages));
        Assert.Equal(0, rig.List.currentOffset);

        // An emptied input lists all albums again from offset 0, in place of the phrase's results.
        rig.List.searchInput.Text = string.Empty;
        rig.List.InputFinished();
        // The offset is already 10 when InputFinished returns, before another frame is stepped.
        Assert.Equal(10, rig.List.currentOffset);
        rig.Host.Step();
        // Compares the first two requests, so offset 0 must have been asked twice in a row: on
        // opening and after the input was emptied.
        Assert.Equal([$"{Pages}offset/0/limit/10/", $"{Pages}offset/0/limit/10/"], server.PathsOf(Pages).Take(2));
        Assert.Equal(Enumerable.Range(1, 10), rig.Cards.Select(c => c.displayedAlbum!.id));
        Assert.True(rig.List.searchLimit);
    }

    [Fact]
    public async Task TheClearButtonEmptiesThePhraseAndListsAllAlbumsFromTheStart()
    {
        server.Answer($"{Pages}offset/0/limit/10/", PhotoTestServer.AlbumsPage(1, 3));
        server.Answer(PhotoTestServer.Search, PhotoTestServer.AlbumsPage(70, 1));
        rig.OpenSection();
        rig.List.searchInput.Text = "литьё";
        rig.List.InputFinished();
        await rig.Host.StepUntilAsync(() => rig.Cards.Count == 1, TimeSpan.FromSeconds(20));

        rig.Menu.Tap(rig.Menu.Page("Clear Button"));

        Assert.Equal(string.Empty, rig.List.searchInput.Text);
        // One request came from opening the section, the other from the clear button.
        Assert.Equal(2, server.PathsOf(Pages).Length);
        Assert.Equal([1, 2, 3], rig.Cards.Select(c => c.displayedAlbum!.id));
    }

    /// <summary>
    /// Lower-case p tags are removed with nothing put in their place, so two paragraphs run
    /// together. Other tags, entities and an upper-case P tag stay as they are.
    /// </summary>
    [Theory]
    [InlineData("<p>Слова альбома</p>", "Слова альбома")]
    [InlineData("<p>Первый</p><p>Второй</p>", "ПервыйВторой")]
    [InlineData("<b>Жирный</b> &amp; <P>так</P>", "<b>Жирный</b> &amp; <P>так</P>")]
    public void CardsShowTheNameAndTheTextWithoutParagraphTags(string text, string shown)
    {
        server.Answer($"{Pages}offset/0/limit/10/", PhotoTestServer.AlbumsPage(1, 1, text));
        rig.OpenSection();

        var card = Assert.Single(rig.Cards);
        Assert.Equal("Альбом 1", card.albumTitle.Text);
        Assert.Equal(shown, card.albumDescription.Text);
    }

    /// <summary>
    /// An HTTP error and a successful answer that cannot be parsed must end the same way.
    /// </summary>
    [Theory]
    [InlineData(500, "broken")]
    [InlineData(200, "not json")]
    public void AFailedPageAddsNothingAndLeavesTheOffsetAndPagingAlone(int status, string body)
    {
        server.Answer($"{Pages}offset/0/limit/10/", body, status);
        rig.OpenSection();
        rig.StepAtBottom(60);

        Assert.Empty(rig.Cards);
        // Unlike an empty page, which moves the offset by ten, a failed one leaves it at 0.
        // Tracking stays off too, so a second at the bottom does not repeat the request.
        Assert.Equal(0, rig.List.currentOffset);
        Assert.False(rig.List.trackingScrollPosition);
        Assert.Single(server.PathsOf(Pages));
        Assert.True(rig.Host.LogContains("PhotoAlbumsListController", LogLevel.Error), "the failure is logged with the step it ended");
        Assert.Same(rig.Menu.Navigator.photoAlbumsListPage, rig.Menu.Navigator.currentPage);
    }

    [Fact]
    public async Task AFailedFirstAnswerOfASearchEmptiesTheListAndALaterOneKeepsIt()
    {
        server.Answer($"{Pages}offset/0/limit/10/", PhotoTestServer.AlbumsPage(1, 4));
        server.AnswerPost(PhotoTestServer.Search, "{\"phrase\":\"нет\"}", "down", 503);
        rig.OpenSection();

        rig.List.searchInput.Text = "нет";
        rig.List.InputFinished();
        // The log entry signals that the failed answer was handled; the cards and the flag are
        // read one frame later.
        await rig.Host.StepUntilAsync(() => rig.Host.LogContains("Error getting photo albums: ", LogLevel.Error), TimeSpan.FromSeconds(20));
        rig.Host.Step();
        Assert.Empty(rig.Cards);
        Assert.True(rig.List.shouldClearOldResults);

        // Enabling the page again repeats the phrase; its failure now finds the flag still set and the list empty.
        rig.OpenSection();
        // Waiting for the log entry would return at once here, since the first failure already
        // left the same message. Finishing the transfers and stepping is what makes sure the
        // second answer was handled.
        HeadlessHost.WaitForTransfers(TimeSpan.FromSeconds(20));
        rig.Host.Step(2);
        Assert.Empty(rig.Cards);
        Assert.Equal(2, server.PathsOf(PhotoTestServer.Search).Length);
    }

    [Fact]
    public async Task CardsLoadTheirPicturesAndATapOpensTheAlbum()
    {
        // A fresh path part keeps these addresses distinct from those of other tests on the shared
        // server.
        var run = Guid.NewGuid().ToString("N");
        var cover = server.Picture($"/media/{run}/cover.png", 90, 60);
        var missing = server.Missing($"/media/{run}/missing.png");
        server.Answer(
            $"{Pages}offset/0/limit/10/",
            $"[{{\"id\":1,\"name\":\"Цех\",\"text\":\"\",\"mainPic\":\"{cover}\",\"pictures\":[]}},{{\"id\":2,\"name\":\"Склад\",\"text\":\"\",\"mainPic\":\"{missing}\",\"pictures\":[]}}]");
        rig.OpenSection();
        var cards = rig.Cards;
        // The two downloads may finish in either order, so the wait covers both the sprite of the
        // first card and the logged address of the missing picture.
        await rig.Host.StepUntilAsync(() => cards[0].albumImage.Sprite is not null && rig.Host.LogContains(missing, LogLevel.Error), TimeSpan.FromSeconds(20));
        Assert.DoesNotContain(rig.Host.LogEntries, e => e.Message.Contains("not started", StringComparison.Ordinal));

        Assert.Equal((90f, 60f), (cards[0].albumImage.Sprite!.Width, cards[0].albumImage.Sprite!.Height));
        Assert.Equal(Engine.Rendering.Color.White, cards[0].albumImage.Color);
        Assert.True(cards[0].albumImage.PreserveAspect);
        Assert.True(rig.Host.LogContains(cover, LogLevel.Information));
        Assert.Null(cards[1].albumImage.Sprite);
        var errors = rig.Host.LogEntries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // A failure logs the address and then the reason, so the reason is the next error entry
        // after the address.
        Assert.Contains("404", errors[errors.IndexOf(missing) + 1], StringComparison.Ordinal);

        rig.Menu.Tap(cards[0].GameObject);
        Assert.Same(rig.Album.GameObject, rig.Menu.Navigator.currentPage);
        Assert.Equal("Цех", cards[0].displayedAlbum!.name);

        // Leaving the list for good releases the cards' pictures with the cards.
        var texture = cards[0].albumImage.Sprite!.Texture;
        rig.List.ResetSearch();
        // An empty result is handed in directly after the reset, which clears the old cards; their
        // texture must be disposed one frame later.
        rig.List.ProcessResponse([]);
        rig.Host.Step();
        Assert.True(texture.IsDisposed);
    }
}
