/*
 * Drives the search by tag on the headless host against the scripted server: paging, the wait
 * after an answer, errors, answers that arrive out of order, typed tags and leaving the page. A
 * search starts through the navigator, which hides and shows the page, or on the page itself, and
 * only the latter lets a request in flight go on. Answers arrive from transfers outside the frame
 * loop, so tests step until a condition holds instead of counting frames. The flag
 * shouldClearOldResults links many cases: a new search sets it, and the next answer empties the
 * list before adding its own cards.
 */
using Zavod.App.Content;
using Zavod.Engine.Input;
using Zavod.Engine.Logging;
using Zavod.Engine.Testing;

namespace Zavod.App.Tests.News;

public sealed class SearchTests : IClassFixture<NewsTestServer>, IDisposable
{
    private const string Search = "/api/news/by-tag-limited/";
    private readonly NewsTestServer server;
    private readonly NewsSceneRig rig;

    public SearchTests(NewsTestServer server)
    {
        this.server = server;
        server.Use();
        server.Tags("Завод", "История", "Наш завод");
        // The feed runs in the same scene and loads its first page too. Its path does not start
        // with the search prefix, so PathsOf(Search) leaves it out.
        server.Answer("/api/news/all-limited/offset/0/limit/10", server.NewsPage(1, 2));
        rig = new NewsSceneRig();
        // The first frame loads the tag directory, which the GetTagByID calls in the tests rely
        // on.
        rig.Host.Step();
    }

    /// <summary>
    /// The rig waits here for running transfers, so that a late request is not recorded during the
    /// next test on the shared server.
    /// </summary>
    public void Dispose() => rig.Dispose();

    [Fact]
    public async Task ASearchByTagPagesAtOffsetsOfTenWhileTheReaderIsAtTheBottom()
    {
        server.Answer($"{Search}offset/0/limit/10/", server.NewsPage(100, 10));
        server.Answer($"{Search}offset/10/limit/10/", server.NewsPage(110, 10));
        server.Answer($"{Search}offset/20/limit/10/", server.NewsPage(120, 3));

        rig.Navigator.GoToArticleSearch(TagsController.GetTagByID(2)!);
        Assert.Equal("#История", rig.Search.searchInput.Text);
        // No frame has run and no answer has come: the search moves its offset when it asks for a
        // page, whereas the feed moves it only once a page has been answered.
        Assert.Equal(10, rig.Search.currentOffset);
        await StepUntilRequests(1);
        var first = server.Requests.Single(r => r.Path.StartsWith(Search, StringComparison.Ordinal));
        Assert.Equal(("POST", $"{Search}offset/0/limit/10/", "{\"tags\":[2]}"), (first.Method, first.Path, first.Body));

        // Pages of 10, 10 and 3 give the 23 cards. The fourth request, at offset 30, is not
        // scripted and is answered with an empty list.
        await StepUntilAtBottom(() => rig.SearchCards.Count == 23 && server.PathsOf(Search).Length == 4);

        Assert.Equal([$"{Search}offset/0/limit/10/", $"{Search}offset/10/limit/10/", $"{Search}offset/20/limit/10/", $"{Search}offset/30/limit/10/"], server.PathsOf(Search));
        Assert.Equal(Enumerable.Range(100, 23), rig.SearchCards.Select(c => c.displayedArticle!.id));
    }

    [Fact]
    public async Task AfterAnEmptyPageTheCheckIsArmedAgainAndTheOffsetKeepsGrowing()
    {
        // Only this page is scripted; the later offsets get the server's default empty list.
        server.Answer($"{Search}offset/0/limit/10/", server.NewsPage(100, 2));
        rig.Navigator.GoToArticleSearch(TagsController.GetTagByID(1)!);

        // Two cards do not fill the view: the list reads 0, so each answer, empty or not, leads to the next page.
        await StepUntilAtBottom(() => server.PathsOf(Search).Length >= 4);
        // Take(4) because the paging does not stop by itself, so a fifth request may already have
        // been recorded.
        Assert.Equal([0, 10, 20, 30], server.PathsOf(Search).Take(4).Select(OffsetOf));
        Assert.Equal(2, rig.SearchCards.Count);
        Assert.Equal(0f, rig.Search.resultList.VerticalNormalizedPosition);
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(0.1f)]
    public async Task NoPageIsAskedForWithinHalfASecondOfAnAnswer(float deltaTime)
    {
        server.Answer($"{Search}offset/0/limit/10/", server.NewsPage(100, 10));
        rig.Navigator.GoToArticleSearch(TagsController.GetTagByID(1)!);
        await rig.Host.StepUntilAsync(() => rig.SearchCards.Count == 10, TimeSpan.FromSeconds(20), deltaTime);

        var framesInsideTheWait = (int)MathF.Floor((0.5f - 0.001f - deltaTime) / deltaTime);
        // 28 frames at 1/60 s and 3 at 0.1 s, leaving one frame more room before the half second
        // than the feed's test does.
        rig.StepAtBottom(framesInsideTheWait, deltaTime, search: true);
        // A request sent too early would still be under way. Waiting lets the server record it,
        // and the frame of zero length lets queued answers run without using up the wait.
        HeadlessHost.WaitForTransfers(TimeSpan.FromSeconds(20));
        rig.Host.Step(1, 0);
        Assert.Single(server.PathsOf(Search));
        Assert.False(rig.Search.trackingScrollPosition);

        rig.StepAtBottom(3, deltaTime, search: true);
        // The offset is checked instead of the server's record because it changes as soon as the
        // page is asked for, without waiting for the transfer.
        Assert.True(rig.Search.currentOffset == 20, "the next page was asked for once the wait was over");
    }

    [Fact]
    public async Task AnErrorOnTheFirstPageClearsTheOldCardsAndTheNextAnswerClearsAgain()
    {
        // Both searches post to the same path, so the answers are told apart by the body, which
        // carries the tag ids.
        server.AnswerPost($"{Search}offset/0/limit/10/", "{\"tags\":[1]}", server.NewsPage(100, 3));
        server.AnswerPost($"{Search}offset/0/limit/10/", "{\"tags\":[2]}", "broken", 500);
        rig.Navigator.GoToArticleSearch(TagsController.GetTagByID(1)!);
        await rig.Host.StepUntilAsync(() => rig.SearchCards.Count == 3, TimeSpan.FromSeconds(20));

        rig.Navigator.GoToArticleSearch(TagsController.GetTagByID(2)!);
        Assert.Equal(3, rig.SearchCards.Count); // the old cards stay until the new search's first answer
        await rig.Host.StepUntilAsync(() => rig.Host.LogContains("Error getting news by tags: ", LogLevel.Error), TimeSpan.FromSeconds(20));
        rig.Host.Step();
        Assert.Empty(rig.SearchCards);
        // An error empties the list but leaves the flag set; only the success further down lowers
        // it.
        Assert.True(rig.Search.shouldClearOldResults);

        // No re-arming after an error: at the bottom for a second, nothing more is asked.
        rig.StepAtBottom(60, search: true);
        Assert.Equal(2, server.PathsOf(Search).Length);

        // The same search's next success clears again before adding.
        server.AnswerPost($"{Search}offset/10/limit/10/", "{\"tags\":[2]}", server.NewsPage(200, 2));
        rig.Search.Search();
        await rig.Host.StepUntilAsync(() => rig.SearchCards.Count == 2, TimeSpan.FromSeconds(20));
        Assert.Equal([200, 201], rig.SearchCards.Select(c => c.displayedArticle!.id));
        Assert.False(rig.Search.shouldClearOldResults);
    }

    [Fact]
    public async Task AnErrorOnALaterPageKeepsTheListAndStopsThePaging()
    {
        server.Answer($"{Search}offset/0/limit/10/", server.NewsPage(100, 10));
        server.Answer($"{Search}offset/10/limit/10/", "down", 503);
        rig.Navigator.GoToArticleSearch(TagsController.GetTagByID(1)!);
        await StepUntilAtBottom(() => rig.Host.LogContains("Error getting news by tags: ", LogLevel.Error));
        rig.StepAtBottom(60, search: true);

        // The first page's answer had already used up the clear flag, so this error finds nothing
        // to clear.
        Assert.Equal(10, rig.SearchCards.Count);
        Assert.Equal(2, server.PathsOf(Search).Length);
        Assert.False(rig.Search.trackingScrollPosition);
    }

    [Fact]
    public async Task ALateAnswerOfAnEarlierSearchIsStillShown()
    {
        // The first search answers slowly; the second, started meanwhile, answers first and clears the list.
        var first = server.AnswerPostHeld($"{Search}offset/0/limit/10/", "{\"tags\":[1]}", server.NewsPage(100, 2));
        server.AnswerPost($"{Search}offset/0/limit/10/", "{\"tags\":[2]}", server.NewsPage(200, 3));
        rig.Navigator.GoToArticleSearch(TagsController.GetTagByID(1)!);
        rig.Host.Step();

        // A new search from the page itself (as the reader's input does): the page stays shown, so the
        // first request goes on. Through the navigator the page is hidden and shown, which ends it.
        rig.Search.SearchByTag(TagsController.GetTagByID(2)!);

        await rig.Host.StepUntilAsync(() => rig.SearchCards.Count == 3, TimeSpan.FromSeconds(20));
        Assert.Equal([200, 201, 202], rig.SearchCards.Select(c => c.displayedArticle!.id));
        first.SetResult();
        await rig.Host.StepUntilAsync(() => rig.SearchCards.Count == 5, TimeSpan.FromSeconds(20));
        // The second search's answer cleared the list and lowered the flag, so the late answer is
        // added behind it although the input shows the other tag.
        Assert.Equal([200, 201, 202, 100, 101], rig.SearchCards.Select(c => c.displayedArticle!.id));
        Assert.Equal("#История", rig.Search.searchInput.Text);
    }

    [Fact]
    public async Task ALateAnswerArrivingWhileTheNewSearchStillWaitsClearsTheOldCards()
    {
        server.AnswerPost($"{Search}offset/0/limit/10/", "{\"tags\":[1]}", server.NewsPage(100, 4));
        rig.Navigator.GoToArticleSearch(TagsController.GetTagByID(1)!);
        await rig.Host.StepUntilAsync(() => rig.SearchCards.Count == 4, TimeSpan.FromSeconds(20));

        // A slow search A, then a slower search B: A's answer comes while B's clear flag is set.
        var a = server.AnswerPostHeld($"{Search}offset/0/limit/10/", "{\"tags\":[1]}", server.NewsPage(300, 1));
        var b = server.AnswerPostHeld($"{Search}offset/0/limit/10/", "{\"tags\":[2]}", server.NewsPage(400, 1));
        rig.Search.SearchByTag(TagsController.GetTagByID(1)!);
        rig.Search.SearchByTag(TagsController.GetTagByID(2)!);

        a.SetResult();
        // The id is checked along with the count to make sure that the four old cards gave way to
        // A's single card.
        await rig.Host.StepUntilAsync(() => rig.SearchCards.Count == 1 && rig.SearchCards[0].displayedArticle!.id == 300, TimeSpan.FromSeconds(20));
        b.SetResult();
        await rig.Host.StepUntilAsync(() => rig.SearchCards.Count == 2 && rig.SearchCards[^1].displayedArticle!.id == 400, TimeSpan.FromSeconds(20));
        // A's answer used up the flag that B's search had set, so B's card is added after A's
        // instead of replacing it.
        Assert.Equal([300, 400], rig.SearchCards.Select(c => c.displayedArticle!.id));
    }

    [Fact]
    public async Task ASearchStartedThroughTheNavigatorFromTheSearchPageEndsTheRequestInFlight()
    {
        // The delay keeps the first request unanswered while the second search starts; without it
        // the answer could arrive before there was anything to end.
        server.AnswerPost($"{Search}offset/0/limit/10/", "{\"tags\":[1]}", server.NewsPage(100, 2), delayMilliseconds: 300);
        server.AnswerPost($"{Search}offset/0/limit/10/", "{\"tags\":[2]}", server.NewsPage(200, 1));
        rig.Navigator.GoToArticleSearch(TagsController.GetTagByID(1)!);
        rig.Host.Step();
        rig.Navigator.GoToArticleSearch(TagsController.GetTagByID(2)!);
        await rig.Host.StepUntilAsync(() => rig.SearchCards.Count == 1, TimeSpan.FromSeconds(20));

        // Were the first request still going, its answer would be in the frame queue once no transfer runs.
        HeadlessHost.WaitForTransfers(TimeSpan.FromSeconds(20));
        rig.Host.Step(5);

        Assert.Equal([200], rig.SearchCards.Select(c => c.displayedArticle!.id));
    }

    /// <summary>
    /// Words match tag names regardless of case and with or without the hash sign, and unknown
    /// words are dropped. A search where no word matches is still sent, with an empty list of tags.
    /// </summary>
    [Theory]
    [InlineData("#завод история #Нет", "{\"tags\":[1,2]}")]
    [InlineData("Наш завод", "{\"tags\":[1]}")] // a name with a blank is looked up word by word
    [InlineData("ничего", "{\"tags\":[]}")]
    public async Task TypedTagsAreSentOnEnter(string typed, string body)
    {
        var input = rig.Search.searchInput;
        rig.Navigator.GoToArticleSearch(TagsController.GetTagByID(3)!);
        Assert.Equal("#Наш завод", input.Text);
        await StepUntilRequests(1);
        // Tag 3 was chosen, yet tag 1 is sent: the search reads the input's text, where the first
        // word matches no tag and the second is the name of tag 1.
        Assert.Equal("{\"tags\":[1]}", server.Requests.Last().Body);

        rig.Host.Tap(NewsSceneRig.CentreOf(input.GameObject));
        Assert.True(input.IsFocused);
        // One Backspace for each of the ten characters the navigator put into the input.
        for (var i = 0; i < "#Наш завод".Length; i++)
        {
            rig.Host.PressKey(Key.Backspace);
        }

        rig.Host.Input.Type(typed);
        rig.Host.Step();
        Assert.Equal(typed, input.Text);
        rig.Host.PressKey(Key.Enter);

        Assert.False(input.IsFocused);
        // The typed search begins again at offset 0, and sending its first request has already
        // moved the offset to 10.
        Assert.Equal(10, rig.Search.currentOffset);
        await StepUntilRequests(2);
        Assert.Equal(($"{Search}offset/0/limit/10/", body), (server.Requests.Last().Path, server.Requests.Last().Body));
    }

    [Fact]
    public async Task LeavingThePageWhileTypingStartsTheSearchAfreshButSendsNothing()
    {
        // Visiting the article first gives Escape a page to go back to.
        rig.Navigator.GoToArticle(new Zavod.App.Content.News { id = 1, name = "Статья" });
        rig.Navigator.GoToArticleSearch(TagsController.GetTagByID(1)!);
        await StepUntilRequests(1);
        var input = rig.Search.searchInput;
        rig.Host.Tap(NewsSceneRig.CentreOf(input.GameObject));
        rig.Host.Input.Type(" история");
        rig.Host.Step();

        rig.Host.PressKey(Key.Escape);

        Assert.Same(rig.Article.GameObject, rig.Navigator.currentPage);
        Assert.False(input.IsFocused);
        rig.Host.Step(5);
        Assert.Single(server.PathsOf(Search));
        Assert.DoesNotContain(rig.Host.LogEntries, e => e.Level == LogLevel.Error);
        Assert.Equal("#Завод история", input.Text);
        // A search that had sent its first page would stand at 10. Zero together with the raised
        // flag shows that the state was reset and no request followed.
        Assert.Equal(0, rig.Search.currentOffset);
        Assert.True(rig.Search.shouldClearOldResults);
    }

    /// <summary>
    /// The path starts with a slash, so part 0 is empty:
    /// /api/news/by-tag-limited/offset/20/limit/10/ has "offset" as part 4 and 20 as part 5.
    /// </summary>
    private static int OffsetOf(string path) => int.Parse(path.Split('/')[5], System.Globalization.CultureInfo.InvariantCulture);

    private Task StepUntilRequests(int count) =>
        rig.Host.StepUntilAsync(() => server.PathsOf(Search).Length >= count, TimeSpan.FromSeconds(20));

    /// <summary>
    /// Holds the list at its bottom on every frame, since cards added by an answer change the
    /// scroll position. The deadline is in real time because the answers come from a real server,
    /// however much frame time is stepped.
    /// </summary>
    private async Task StepUntilAtBottom(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition was not met at the bottom of the list");
            rig.StepAtBottom(1, search: true);
            // Frames step faster than the server answers; the pause gives the transfers time to
            // finish.
            await Task.Delay(5);
        }
    }
}
