/*
 * Checks the photo panel of an older album: the big view with its previous and next buttons, and
 * the cells that become tappable when their photo is stored. The constructor opens the archive,
 * and each test then opens an album of exactly three photos, so that there is a first, a middle
 * and a last one. Downloads run on other threads, so tests that depend on a picture or a stored
 * file step frames until it has arrived.
 */
using System.Numerics;
using Zavod.App.Photos;
using Zavod.App.Tests.Content;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.Archive;

[Collection(ContentServiceCollection.Name)]
public sealed class PhotoPanelTests : IDisposable
{
    private readonly ArchiveRig rig;

    public PhotoPanelTests(ContentServiceFixture service)
    {
        service.Use();
        rig = new ArchiveRig();
        rig.OpenArchive();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Opening a photo only switches buttons on and never off. Photo 0 does not touch the previous
    /// button and photo 2 does not touch the next one, so a button that was visible beforehand
    /// stays visible: opening 2 with nextBefore true leaves next shown.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(0, false, false)]
    [InlineData(0, true, false)]
    [InlineData(2, false, false)]
    [InlineData(2, false, true)]
    public void OpeningAPhotoShowsTheButtonsTowardsTheOtherPhotosAndLeavesTheFarOneAtTheEnds(int opened, bool previousBefore, bool nextBefore)
    {
        var panel = OpenAlbumOfThree();
        panel.prevButton!.SetActive(previousBefore);
        panel.nextButton!.SetActive(nextBefore);

        panel.SetActiveBigImage(true, panel.photos[opened]);

        Assert.Equal(opened, panel.currentId);
        Assert.True(panel.bigImage!.ActiveSelf && panel.background!.ActiveSelf && panel.backButton!.ActiveSelf);
        Assert.Equal(opened != 0 || previousBefore, panel.prevButton.ActiveSelf);
        Assert.Equal(opened != 2 || nextBefore, panel.nextButton.ActiveSelf);
        // Opening also writes the line "image" at the error level, and the test holds both the
        // text and the level.
        Assert.Contains(rig.Host.LogEntries, e => e is { Message: "image", Level: Zavod.Engine.Logging.LogLevel.Error });
    }

    [Fact]
    public void NextAndPreviousWalkTheAlbumAndHideTheirButtonAtTheEnds()
    {
        var panel = OpenAlbumOfThree();
        // Before the photos arrive both sprites could be null, and Assert.Same would then pass
        // without comparing a picture.
        rig.WaitFor(() => panel.photos.All(p => p.Sprite is not null), "the photos arrive");
        var big = panel.bigImage!.GetComponent<Image>()!;

        panel.SetActiveBigImage(true, panel.photos[1]);
        Assert.Equal((true, true), (panel.prevButton!.ActiveSelf, panel.nextButton!.ActiveSelf));

        // From photo 1 this reaches the last one, index 2, so next disappears while previous
        // stays.
        panel.SetNextPicture();
        Assert.Equal((2, true, false), (panel.currentId, panel.prevButton.ActiveSelf, panel.nextButton.ActiveSelf));
        Assert.Same(panel.photos[2].Sprite, big.Sprite);

        // Two steps lead from 2 through 1 to 0. Previous is hidden at the start, and next, hidden
        // a moment ago, has to come back.
        panel.SetPrevPicture();
        panel.SetPrevPicture();
        Assert.Equal((0, false, true), (panel.currentId, panel.prevButton.ActiveSelf, panel.nextButton.ActiveSelf));
        Assert.Same(panel.photos[0].Sprite, big.Sprite);

        // At the first photo there is nothing before it: the view stays as it is.
        panel.SetPrevPicture();
        Assert.Equal(0, panel.currentId);
        Assert.Same(panel.photos[0].Sprite, big.Sprite);

        panel.SetActiveBigImage(false);
        Assert.False(panel.bigImage.ActiveSelf || panel.background!.ActiveSelf || panel.backButton!.ActiveSelf || panel.prevButton.ActiveSelf || panel.nextButton.ActiveSelf);
        // Closing hides the view and its buttons but keeps the index of the photo last shown.
        Assert.Equal(0, panel.currentId);
    }

    [Fact]
    public void CellsBecomeTappableOnceTheirPhotoIsStoredAndAtOnceOnTheNextVisit()
    {
        var panel = OpenAlbumOfThree();
        var buttons = ArchiveRig.CellButtons(panel.content!);
        Assert.Equal(3, buttons.Count);
        Assert.All(buttons, b => Assert.False(b.Enabled));

        rig.WaitFor(() => buttons.All(b => b.Enabled), "every photo is stored");
        foreach (var address in panel.album!.pictures)
        {
            Assert.True(File.Exists(LocalCopy.PathOf(address)), address);
        }

        // Downloads in progress use names ending in .part, and none may remain once every cell is
        // enabled.
        Assert.Empty(Directory.GetFiles(rig.Data.Path, "*.part"));
        // A stored file and a shown sprite are separate events: an enabled button does not yet
        // mean that the picture is loaded.
        rig.WaitFor(() => panel.photos[2].Sprite is not null, "the third photo arrives");
        Tap(buttons[2].GameObject);
        Assert.True(panel.bigImage!.ActiveSelf);
        Assert.Equal(2, panel.currentId);
        Assert.Same(panel.photos[2].Sprite, panel.bigImage.GetComponent<Image>()!.Sprite);

        Zavod.Engine.Scenes.EngineObject.Destroy(panel.GameObject);
        rig.Host.Step();
        // The count is taken after the first visit. If the second visit downloaded anything, a
        // further "success" would appear within the 30 frames below.
        var successes = rig.Host.LogEntries.Count(e => e.Message == "success");
        var again = OpenAlbumOfThree();
        Assert.All(ArchiveRig.CellButtons(again.content!), b => Assert.True(b.Enabled));
        rig.Host.Step(30);
        Assert.Equal(successes, rig.Host.LogEntries.Count(e => e.Message == "success"));
    }

    private PhotosController OpenAlbumOfThree()
    {
        // First throws when the service offers no album of three photos, so a change in the served
        // content fails here and not in a later assertion.
        var index = rig.Photos.albums!.Select((a, i) => (a, i)).First(p => p.a.pictures.Length == 3).i;
        return rig.OpenPhotoPanel(index);
    }

    private void Tap(Zavod.Engine.Scenes.GameObject item)
    {
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre of the cell. The
        // tap is sent to that point and goes through the input path, unlike a direct Press.
        var corners = ((RectTransform)item.Transform).GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2;
        rig.Host.Tap(new Vector2(centre.X, centre.Y));
    }
}
