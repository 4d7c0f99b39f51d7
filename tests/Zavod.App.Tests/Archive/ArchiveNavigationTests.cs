/*
 * Drives the archive page of the real main menu scene and checks how it is entered, how Escape
 * unwinds what it opened, and how leaving it or pressing a close button tears panels down. Each
 * test works on its own ArchiveRig and reaches panels and screens through the rig's lists, so the
 * archive has to be opened before any of them is asked for. Actions are button presses, key
 * presses or navigator calls, and a step of the host follows where the effect is expected a frame
 * later. The outcome is read from the navigator, the overlay list and the destroyed, active or
 * visible state of the objects.
 */
using Zavod.App.News;
using Zavod.App.Photos;
using Zavod.App.Shell;
using Zavod.App.Tests.Content;
using Zavod.Engine.Input;
using Zavod.Engine.Scenes;

namespace Zavod.App.Tests.Archive;

[Collection(ContentServiceCollection.Name)]
public sealed class ArchiveNavigationTests : IDisposable
{
    private readonly ArchiveRig rig;

    public ArchiveNavigationTests(ContentServiceFixture service)
    {
        // The service is selected first because the rig loads the scene in its constructor, and
        // that scene talks to whichever service is set.
        service.Use();
        rig = new ArchiveRig();
    }

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("Main Menu Page")]
    [InlineData("History Page")]
    public void TheArchiveIsReachedFromTheMainMenuAndTheHistoryPage(string from)
    {
        var page = rig.Host.Scene.AllObjects().First(o => o.Name == from);
        if (from == "History Page")
        {
            rig.Navigator.GoToHistory();
        }
        else
        {
            rig.Navigator.GoToMainMenu();
        }

        rig.Host.Step(2);
        // The search starts at the page under test, so a link of the same name on the other page
        // cannot be pressed by mistake.
        var link = page.SelfAndDescendants().First(o => o.Name == "Archive Link");
        link.GetComponent<Zavod.Engine.UI.Button>()!.Press();
        rig.Host.Step();

        Assert.Same(rig.Page.GameObject, rig.Navigator.currentPage);
        // Filled groups show that arriving through the link also loads the lists, not merely
        // switches the page.
        Assert.NotEmpty(rig.Groups.articleGroups);
    }

    [Fact]
    public void BackClosesTheTopMostScreenFirstThenThePanelThenOpensTheSideMenu()
    {
        rig.OpenArchive();
        var panel = rig.Groups.articleGroups[0].GetComponent<ArticlesControl>()!.OpenArticles();
        rig.Host.Step();
        var screen = panel.GetComponentInChildren<ArticleButton>()!.OpenArticle();
        rig.Host.Step();

        // Each press may peel off one layer only: the article screen, then its panel, and with
        // nothing left to close, the side menu opens. Checking sidebarOpen after the first two
        // presses catches one that closes a layer and opens the menu as well.
        rig.Host.PressKey(Key.Escape);
        Assert.True(screen.IsDestroyed);
        Assert.False(panel.IsDestroyed);
        Assert.False(rig.Navigator.sidebarOpen);

        rig.Host.PressKey(Key.Escape);
        Assert.True(panel.IsDestroyed);
        Assert.False(rig.Navigator.sidebarOpen);

        rig.Host.PressKey(Key.Escape);
        Assert.True(rig.Navigator.sidebarOpen);
        Assert.Same(rig.Page.GameObject, rig.Navigator.currentPage);
    }

    [Fact]
    public void BackClosesTheBigPhotoBeforeItsPanel()
    {
        rig.OpenArchive();
        var panel = rig.OpenPhotoPanel(0);
        // The big photo belongs to the panel, so the first Escape deactivates it and leaves the
        // panel alive; only the second destroys the panel.
        panel.SetActiveBigImage(true, panel.photos[0]);

        rig.Host.PressKey(Key.Escape);
        Assert.False(panel.bigImage!.ActiveSelf);
        Assert.False(panel.IsDestroyed);

        rig.Host.PressKey(Key.Escape);
        Assert.True(panel.GameObject.IsDestroyed);
    }

    [Fact]
    public void BackDuringAnOlderVideoClosesThePlayerAndBringsTheMenuBack()
    {
        rig.OpenArchive();
        var panel = rig.OpenVideoPanel(0);
        // A file under the copy's name stands for a finished download. Its content does not matter
        // here, since only visibility is checked.
        File.WriteAllText(LocalCopy.PathOf(panel.album!.videos[0]), "stored");
        var player = panel.GetComponentInChildren<Zavod.App.Videos.VideoActivator>()!.Activate();
        rig.Host.Step();
        Assert.False(rig.Navigator.mainCanvas!.GameObject.ActiveSelf);

        rig.Host.PressKey(Key.Escape);

        Assert.True(player.IsDestroyed);
        Assert.True(rig.Navigator.mainCanvas.GameObject.ActiveSelf);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.False(panel.IsDestroyed);
    }

    [Fact]
    public void AnOlderVideoHidesWhatElseTheArchiveOpenedAndBringsItBackWhole()
    {
        rig.OpenArchive();
        var photos = rig.OpenPhotoPanel(0);
        // Counted before the video opens, so the same count afterwards shows that the photo panel
        // was hidden and not emptied.
        var cells = photos.photos.Count;
        var videos = rig.OpenVideoPanel(0);
        File.WriteAllText(LocalCopy.PathOf(videos.album!.videos[0]), "stored");
        var player = videos.GetComponentInChildren<Zavod.App.Videos.VideoActivator>()!.Activate();
        rig.Host.Step();

        // Drawn behind every canvas, the video would be covered by any panel left visible.
        Assert.False(photos.GetComponent<Zavod.Engine.UI.Canvas>()!.Visible);
        // The two panels are hidden differently: the photo panel through its canvas, the video
        // panel that started the player by being deactivated. Both have to be undone when the
        // player closes.
        Assert.False(videos.GameObject.ActiveSelf);
        Assert.Same(player, rig.Overlays[0].GameObject);

        player.GetComponent<ArchiveOverlay>()!.closeButton!.Press();
        rig.Host.Step();

        Assert.True(photos.GetComponent<Zavod.Engine.UI.Canvas>()!.Visible);
        Assert.Equal(cells, photos.photos.Count);
        Assert.True(videos.GameObject.ActiveSelf);
        Assert.True(videos.GetComponent<Zavod.Engine.UI.Canvas>()!.Visible);
    }

    [Fact]
    public void LeavingTheArchiveClosesWhatItOpened()
    {
        rig.OpenArchive();
        var panel = rig.OpenPhotoPanel(0);
        // A news screen is opened over the photo panel, so leaving has two overlays of different
        // kinds to remove.
        var screen = rig.News.allNews[0].GetComponent<NewsButton>()!.OpenNews();
        rig.Host.Step();

        rig.Navigator.GoToNews();
        rig.Host.Step();

        Assert.True(panel.GameObject.IsDestroyed);
        Assert.True(screen.IsDestroyed);
        Assert.Empty(rig.Overlays);
    }

    [Fact]
    public void EveryCloseButtonDestroysItsOwnPanelOnly()
    {
        rig.OpenArchive();
        var first = rig.OpenPhotoPanel(0);
        var second = rig.OpenPhotoPanel(1);
        var overlays = rig.Overlays;
        // The list runs from the top-most down, so the panel opened last is at index 0 and
        // overlays[1] is the first one. Closing the lower panel shows that a button acts on its
        // own panel and not on the top one.
        Assert.Equal([second.GameObject, first.GameObject], overlays.Select(o => o.GameObject));

        overlays[1].closeButton!.Press();
        rig.Host.Step();

        Assert.True(first.GameObject.IsDestroyed);
        Assert.False(second.GameObject.IsDestroyed);
        Assert.Empty(first.photos);
    }
}
