/*
 * Runs the video list inside the menu scene against the service of the shared fixture, with a new
 * MenuSceneRig for each test. Pages of ten are appended as the list is scrolled down, and the
 * tests read the outcome from the ids on the cards and from the controller's offset and flags. The
 * scroll position is held by StepAt, because paging depends on both position and elapsed frame
 * time. Searches and previews arrive later, so those tests step frames until the expected state
 * appears.
 */
using Zavod.App.Tests.Shell;
using Zavod.App.Videos;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;

namespace Zavod.App.Tests.Videos;

/// <summary>The video list of the real menu scene, paging and searching against the real content service.</summary>
public sealed class VideoListTests : IClassFixture<VideoContentFixture>, IDisposable
{
    /// <summary>
    /// Upper limit both for waiting on a search or preview and for letting transfers finish in
    /// Dispose.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly MenuSceneRig rig;

    public VideoListTests(VideoContentFixture content)
    {
        // The endpoint is set before the scene is built, so that no request of the scene goes to
        // another service.
        content.Use();
        rig = new MenuSceneRig();
    }

    /// <summary>
    /// Looked up through the navigator on each use, so it needs a menu scene whose video page is
    /// set.
    /// </summary>
    private VideoListController List => rig.Navigator.videoListPage!.GetComponent<VideoListController>()!;

    /// <summary>The ids of the cards in the list, in order, leaving out cards removed at the end of this frame.</summary>
    private List<int> CardIds =>
        [.. List.videoList.Content!.GameObject.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<VideoPreview>()!.displayedVideo!.id)];

    public void Dispose()
    {
        // Transfers still under way get time to finish before the scene that started them is torn
        // down.
        Engine.Testing.HeadlessHost.WaitForTransfers(Patience);
        rig.Dispose();
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(0.125f)]
    public void TheFirstShowingAsksOffsetZeroAndTheNextPageWaitsForTheRearmAndTheThreshold(float deltaTime)
    {
        rig.Navigator.GoToVideoList();
        // Ids 23 down to 14, the newest ten of the 23.
        Assert.Equal(Enumerable.Range(14, 10).Reverse(), CardIds);
        Assert.Equal(10, List.currentOffset);

        // Held at the threshold all along: nothing before the half second is over, the next page right after.
        var insideTheWait = (int)MathF.Floor((0.5f - 0.001f) / deltaTime);
        StepAt(0.15f, insideTheWait, deltaTime);
        Assert.Equal(10, CardIds.Count);
        Assert.False(List.trackingScrollPosition);
        // Two more frames pass the half second at either frame time: 31 / 60 = 0.517 s and 5 *
        // 0.125 = 0.625 s.
        StepAt(0.15f, 2, deltaTime);
        Assert.Equal(Enumerable.Range(4, 20).Reverse(), CardIds);
        Assert.Equal(20, List.currentOffset);

        // Just above the threshold asks nothing; the last three, then an empty page, end the paging for good.
        StepAt(0.16f, 60);
        Assert.Equal(20, CardIds.Count);
        // Two seconds at the bottom leave room for two more requests, each after its own half
        // second of waiting.
        StepAt(0f, 120);
        Assert.Equal(Enumerable.Range(1, VideoContentFixture.VideoCount).Reverse(), CardIds);
        // The offset grows by the page size and not by the cards received: 20, then 30 after the
        // last three, then 40 after the empty page.
        Assert.Equal(40, List.currentOffset);
        Assert.False(List.trackingScrollPosition);
    }

    [Fact]
    public void HidingAndShowingThePageAppendsThePageAtTheCurrentOffset()
    {
        rig.Navigator.GoToVideoList();
        rig.Navigator.GoToNews();
        rig.Host.Step(60);
        rig.Navigator.GoToVideoList();
        rig.Host.Step();

        // The ten cards from before are kept and ids 13 to 4 follow, so showing the page again
        // acts as a request for the next page and not as a reload.
        Assert.Equal(Enumerable.Range(4, 20).Reverse(), CardIds);
        Assert.Equal(20, List.currentOffset);
    }

    [Theory]
    [InlineData(" ")]
    [InlineData("цех")]
    [InlineData("ЛИТЕЙНЫЙ")]
    public async Task APhraseAsksTheSearchWhoseResultsReplaceTheListAndArePagedNever(string phrase)
    {
        rig.Navigator.GoToVideoList();
        // The expected ids come from the fixture's names, ignoring case: 19 names contain a blank,
        // and six contain either of the other two phrases.
        var expected = Enumerable.Range(1, VideoContentFixture.VideoCount).Reverse()
            .Where(id => VideoContentFixture.NameOf(id).Contains(phrase, StringComparison.OrdinalIgnoreCase)).ToList();
        // Ten results would have the length of a first page and could be mistaken for one.
        Assert.NotEqual(10, expected.Count);

        List.searchInput.Text = phrase;
        List.InputFinished();
        await rig.Host.StepUntilAsync(() => CardIds.SequenceEqual(expected), Patience);
        Assert.False(List.searchLimit);
        // A search leaves the offset at 0, so the full list can later start from its first page.
        Assert.Equal(0, List.currentOffset);

        // 1.5 s at the bottom is well past the half second after which the full list would ask for
        // another page.
        StepAt(0f, 90);
        Assert.Equal(expected, CardIds);

        // Shown again with the phrase still in the input: the search runs again and its answer is appended.
        rig.Navigator.GoToNews();
        rig.Navigator.GoToVideoList();
        await rig.Host.StepUntilAsync(() => CardIds.Count == 2 * expected.Count, Patience);
        Assert.Equal([.. expected, .. expected], CardIds);

        // Emptied, the input brings the full list back from its first page.
        List.searchInput.Text = string.Empty;
        List.InputFinished();
        rig.Host.Step();
        Assert.Equal(Enumerable.Range(14, 10).Reverse(), CardIds);
        Assert.True(List.searchLimit);
    }

    [Fact]
    public async Task ACardWhosePreviewFailsKeepsItsDateAndTitleAndTheOthersShowTheirs()
    {
        rig.Navigator.GoToVideoList();
        var cards = List.videoList.Content!.GameObject.Children.Select(c => c.GetComponent<VideoPreview>()!).ToList();
        // Of the ten cards only one names the unserved preview. Both conditions are needed: the
        // logged error shows that the failure has happened, the nine sprites that the others have
        // loaded.
        await rig.Host.StepUntilAsync(
            () => rig.Host.LogContains(VideoContentFixture.UnservedPreview, LogLevel.Error) && cards.Count(c => c.previewImage.Sprite is not null) == 9,
            Patience);

        var failed = cards.Single(c => c.displayedVideo!.id == VideoContentFixture.FailingPreviewId);
        Assert.Null(failed.previewImage.Sprite);
        Assert.Equal(VideoContentFixture.DateOf(VideoContentFixture.FailingPreviewId), failed.dateText.Text);
        Assert.Equal(VideoContentFixture.NameOf(VideoContentFixture.FailingPreviewId), failed.titleText.Text);
        var shown = cards[0];
        Assert.Equal((VideoContentFixture.DateOf(23), VideoContentFixture.NameOf(23)), (shown.dateText.Text, shown.titleText.Text));
        // The size of the picture the fixture imported.
        Assert.Equal((64f, 36f), (shown.previewImage.Sprite!.Width, shown.previewImage.Sprite.Height));
        Assert.True(shown.previewImage.PreserveAspect);
    }

    [Fact]
    public void BackOpensTheSideMenuWithNoPlayerAndChangesNothingWhileOneIsOpen()
    {
        rig.Navigator.GoToVideoList();
        rig.Host.Step();
        var card = List.videoList.Content!.GameObject.Children[0].GetComponent<VideoPreview>()!;

        card.OnClick();
        rig.Host.Step();
        var player = Component.FindObjectOfType<VideoPlayer>();
        Assert.NotNull(player);
        rig.PressBack();
        rig.Settle();
        // With a player open, back leaves the side menu closed, the main canvas off, the page
        // current and the player alive.
        Assert.False(rig.Navigator.sidebarOpen);
        Assert.False(rig.Navigator.mainCanvas!.GameObject.ActiveSelf);
        Assert.Same(rig.Navigator.videoListPage, rig.Navigator.currentPage);
        Assert.True(player.IsAlive());

        // Opening the card had switched the main canvas off, so the test removes the player and
        // enables the canvas itself before pressing back again.
        EngineObject.Destroy(player.GameObject);
        rig.Navigator.EnableMainCanvas();
        rig.Host.Step();
        rig.PressBack();
        rig.Settle();
        Assert.True(rig.Navigator.sidebarOpen);
    }

    /// <summary>Steps frames with the list held at a scroll position, as a reader holding it there.</summary>
    private void StepAt(float position, int frames, float deltaTime = 1f / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            // Set again before each frame, so that whatever a step does to the scroll position,
            // such as when cards are added, does not last into the next one.
            List.videoList.VerticalNormalizedPosition = position;
            rig.Host.Step(1, deltaTime);
        }
    }
}
