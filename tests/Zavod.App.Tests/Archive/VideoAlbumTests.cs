/*
 * Checks the video panel of an older album: cells that play a stored copy, and the menu that hides
 * while a player is open. The constructor opens the archive, and tests then either write files
 * under the copies' names, so that nothing needs downloading, or wait for a real download. Closing
 * signals come from the player's close button or from a UIHelper, and their effect is read from
 * the main canvas, the panel and the FrontendStuff toggler after a step.
 */
using Zavod.App.Content;
using Zavod.App.Photos;
using Zavod.App.Shell;
using Zavod.App.Tests.Content;
using Zavod.App.Videos;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;

namespace Zavod.App.Tests.Archive;

[Collection(ContentServiceCollection.Name)]
public sealed class VideoAlbumTests : IDisposable
{
    private readonly ArchiveRig rig;

    public VideoAlbumTests(ContentServiceFixture service)
    {
        service.Use();
        rig = new ArchiveRig();
        rig.OpenArchive();
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void AnAlbumWhoseVideosAreStoredEnablesEveryCellAtOnceAndDownloadsNothing()
    {
        var album = GetRequests.GetAllVideoGallery()[0];
        // With a single video, the check that every cell is enabled would say little.
        Assert.True(album.videos.Length > 1);
        foreach (var address in album.videos)
        {
            // The files have to exist before the panel opens, since the cells are expected to be
            // enabled straight away. The text also serves as a mark: a download would overwrite
            // it.
            File.WriteAllText(LocalCopy.PathOf(address), "stored");
        }

        var panel = rig.OpenVideoPanel(0);

        Assert.All(ArchiveRig.CellButtons(panel.content!), b => Assert.True(b.Enabled));
        rig.Settle();
        Assert.All(album.videos, a => Assert.Equal("stored", File.ReadAllText(LocalCopy.PathOf(a))));
        Assert.DoesNotContain(rig.Host.LogEntries, e => e.Message == "success");
    }

    [Fact]
    public void ACellPlaysItsStoredFileByPathOnceTheDownloadHasStoredIt()
    {
        var panel = rig.OpenVideoPanel(0);
        var cell = ArchiveRig.CellButtons(panel.content!)[0];
        rig.WaitFor(() => cell.Enabled, "the first video is stored");
        var address = panel.album!.videos[0];
        var activator = cell.GetComponent<VideoActivator>()!;
        // The activator holds the path of the copy and not the address, and the player is given
        // the same value below.
        Assert.Equal(LocalCopy.PathOf(address), activator.video);
        Assert.Contains(rig.Host.LogEntries, e => e.Message == "success");

        cell.Press();
        rig.Host.Step();

        var player = rig.Host.Scene.FindObjectOfType<VideoPlayer>()!;
        Assert.Equal(activator.video, player.Url);
        Assert.NotEqual(address, player.Url);
        Assert.True(player.IsPlaying);
        Assert.Equal(VideoRenderMode.CameraNearPlane, player.RenderMode);
    }

    /// <summary>
    /// Signals run from left to right with a frame after each. In "open open close" one of two
    /// players is still open, yet the first close already brings the menu back. "list" changes
    /// nothing by itself, and after "open list close" the menu is visible as well.
    /// </summary>
    [Theory]
    [InlineData("list", true, false)]
    [InlineData("open", false, true)]
    [InlineData("open close", true, false)]
    [InlineData("open open close", true, false)]
    [InlineData("list open close", true, false)]
    [InlineData("open list close", true, false)]
    public void TheMenuHidesWhileAnOlderVideoPlaysAndComesBackWhenAPlayerCloses(string signals, bool menuShown, bool activate)
    {
        var panel = rig.OpenVideoPanel(0);
        foreach (var address in panel.album!.videos)
        {
            File.WriteAllText(LocalCopy.PathOf(address), "stored");
        }

        // A stack, so "close" acts on the player opened last.
        var players = new Stack<GameObject>();
        foreach (var signal in signals.Split(' '))
        {
            switch (signal)
            {
                case "open":
                    // Activate is called directly, so the cell's button does not have to be
                    // enabled yet; includeInactive finds the cell even when an earlier "open" has
                    // hidden the panel.
                    players.Push(panel.content!.GameObject.Children[0].GetComponentInChildren<VideoActivator>(includeInactive: true)!.Activate());
                    break;
                case "close":
                    players.Pop().GetComponent<ArchiveOverlay>()!.closeButton!.Press();
                    break;
                default:
                    // The video list's own full-screen player closing: the menu never hid for it.
                    new GameObject("List Player Close").AddComponent<UIHelper>(h => h.arVideo = false).CanvasControl();
                    break;
            }

            rig.Host.Step();
        }

        Assert.Equal(menuShown, rig.Navigator.mainCanvas!.GameObject.ActiveSelf);
        Assert.Equal(menuShown, panel.GameObject.ActiveSelf);
        // The toggler's flag runs opposite to the menu: it is true only in the case where a player
        // is still hiding it.
        Assert.Equal(activate, rig.Toggler.activate);
    }

    [Fact]
    public void ASignalWithNoAlbumPanelOpenLeavesTheToggledEntryAlone()
    {
        var toggler = rig.Toggler;
        // Copied before the signal, so that a change made to the collection in place would show up
        // in the comparison.
        var before = toggler.canvases.ToArray();

        new GameObject("List Player Close").AddComponent<UIHelper>(h => h.arVideo = false).CanvasControl();

        Assert.Equal(before, toggler.canvases);
        Assert.True(rig.Navigator.mainCanvas!.GameObject.ActiveSelf);
    }
}
