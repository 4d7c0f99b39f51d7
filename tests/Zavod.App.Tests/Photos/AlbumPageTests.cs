/*
 * Checks the album page: its download chain, the sets of up to four thumbnails, the big photo with
 * its buttons and swipes, and the release of textures. Album turns a string of letters into an
 * album and registers a matching answer for each picture address. Tests open it through the rig,
 * step frames until the chain has ended or has come as far as they need, then compare sets,
 * photos, requests and log entries. The main server is shared by the class, while the rig, the
 * resetting server and the path part in run belong to one test.
 */
using Zavod.App.Content;
using Zavod.Engine.Logging;
using Zavod.Engine.Testing;

namespace Zavod.App.Tests.Photos;

public sealed class AlbumPageTests : IClassFixture<PhotoTestServer>, IDisposable
{
    private readonly PhotoTestServer server;
    /// <summary>
    /// Serves the "r" pictures from its own address, so their requests do not show up in the main
    /// server's record.
    /// </summary>
    private readonly ResettingServer resetting = new();
    private readonly PhotoSceneRig rig;
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own value and can
    /// pick its requests out of the shared server's record.
    /// </summary>
    private readonly string run = Guid.NewGuid().ToString("N");

    public AlbumPageTests(PhotoTestServer server)
    {
        this.server = server;
        server.Use();
        rig = new PhotoSceneRig();
    }

    public void Dispose()
    {
        // The rig goes first because its Dispose waits for running transfers, which may still be
        // talking to the resetting server.
        rig.Dispose();
        resetting.Dispose();
    }

    /// <summary>
    /// Each letter is one picture of the album: "o" arrives, the others fail ("4" 404, "t" text, "h" a 20000 x 20000
    /// header, "r" connection reset, "e" empty address). The sets are grouped by the index in the album.
    /// </summary>
    [Theory]
    [InlineData("ooooo", new[] { 4, 1 })]
    [InlineData("oooo", new[] { 4 })]
    [InlineData("o4ooo", new[] { 3, 1 })]
    [InlineData("ooootooo", new[] { 4 })]
    [InlineData("oohohoooo", new[] { 4, 1 })]
    [InlineData("rooeooo4o", new[] { 2, 3, 1 })]
    [InlineData("4thre", new int[0])]
    public async Task PicturesArriveOneAfterAnotherInSetsOfFourByTheirIndexAndFailuresAreSkipped(string kinds, int[] filled)
    {
        var album = Album(kinds);
        await rig.OpenAlbumAndWait(album);

        var sets = rig.Sets;
        // A new set begins when a picture arrives at index 0, 4, 8 and so on, or when there is no
        // set yet; any other picture joins the last set while it has room. In "oohohoooo" indexes
        // 0, 1 and 3 make three, index 4 fails and starts no set, 5 fills the fourth place, 6 and
        // 7 find none, and 8 starts a new set: 4, 1.
        Assert.Equal(filled.Where(f => f > 0), sets.Select(s => s.imagesUsed));
        Assert.All(sets, s => Assert.Equal(s.imagesUsed, s.imageMasks.Count(m => m.ActiveSelf)));
        var arrived = kinds.Count(k => k == 'o');
        // Pictures that found no place in a set still count: "ooootooo" shows four thumbnails but
        // keeps seven photos.
        Assert.Equal(arrived, rig.Album.photos.Count);
        Assert.Equal(arrived, rig.Host.LogEntries.Count(e => e.Message == "Adding image"));
        Assert.All(rig.Album.photos, p => Assert.True(p.Width <= 64 && p.Height <= 64));

        // Downloaded strictly in the album's order, one at a time.
        var asked = server.Requests.Select(r => r.Path).Where(p => p.Contains(run, StringComparison.Ordinal)).ToList();
        // Reset and empty addresses do not start with this server's base address, so they drop
        // out. The rest are cut down to their paths, the form in which requests are recorded.
        var expected = album.pictures.Where(u => u.StartsWith(server.BaseAddress, StringComparison.Ordinal)).Select(u => u[server.BaseAddress.Length..]);
        Assert.Equal(expected, asked);

        // Each failure: its address, then the error text, both errors.
        var errors = rig.Host.LogEntries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        foreach (var (kind, url) in kinds.Zip(album.pictures).Where(p => p.First != 'o'))
        {
            var at = errors.IndexOf(url);
            Assert.True(at >= 0 && at + 1 < errors.Count, $"{kind}: {url} is logged");
            var error = errors[at + 1];
            // The reset connection falls to the last arm, where any non-empty text will do because
            // its wording is not fixed here.
            Assert.True(kind switch
            {
                '4' => error.Contains("404", StringComparison.Ordinal),
                'h' => error.Contains("20000 x 20000", StringComparison.Ordinal),
                't' => error.Contains("not a picture", StringComparison.Ordinal),
                'e' => error == "No picture address",
                _ => error.Length > 0,
            }, $"{kind}: {error}");
        }

        // Two entries per failure and no other errors: "4thre" gives ten.
        Assert.Equal(2 * (kinds.Length - arrived), errors.Count);
    }

    [Fact]
    public async Task PicturesBeyondAFullSetAreReachedWithPreviousAndNext()
    {
        // Seven of eight pictures arrive but the set holds four. The failed one leaves no gap in
        // photos, so entries 4 to 6 are the album's pictures 5 to 7, reachable through the buttons
        // alone.
        await rig.OpenAlbumAndWait(Album("ooootooo"));
        var photos = rig.Album.photos;
        Assert.Equal(7, photos.Count);

        rig.Sets[0].OpenImage(3);
        Assert.Equal(3, rig.Album.displayedPhotoID);
        for (var i = 4; i < 7; i++)
        {
            rig.Menu.Tap(rig.Album.nextPhotoButton);
            Assert.Same(photos[i], rig.ShownFrame.Sprite);
        }

        // At the last of the seven photos there is nothing further to show, so next is hidden.
        Assert.False(rig.Album.nextPhotoButton.ActiveSelf);
        Assert.True(rig.Album.prevPhotoButton.ActiveSelf);
    }

    /// <summary>
    /// A null picture list has to behave exactly like an empty one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAlbumWithoutPicturesShowsAnEmptyGridAndAsksForNothing(bool absent)
    {
        var album = new PhotosAlbum { id = 9, name = "Пусто", pictures = absent ? null! : [] };
        rig.Menu.Navigator.GoToPhotoAlbum(album);
        rig.Host.Step(3);

        Assert.Empty(rig.Sets);
        Assert.False(rig.Album.IsDownloading);
        Assert.DoesNotContain(server.Requests, r => r.Path.StartsWith("/media/", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Host.LogEntries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The frame depends on width being greater than height, so a square picture of 40 x 40 goes to
    /// the portrait frame.
    /// </summary>
    [Theory]
    [InlineData(40, 40, false)]
    [InlineData(41, 40, true)]
    [InlineData(40, 41, false)]
    public async Task APictureWiderThanHighOpensInTheLandscapeFrameAndAnyOtherInThePortraitFrame(int width, int height, bool landscape)
    {
        var album = new PhotosAlbum { id = 1, pictures = [server.Picture($"/media/{run}/shape.png", width, height)] };
        await rig.OpenAlbumAndWait(album);

        rig.Menu.Tap(rig.Sets[0].imageMasks[0]);

        Assert.True(rig.Album.bigPhoto.ActiveSelf);
        // The two checks together demand that exactly one of the frames is active.
        Assert.Equal(landscape, rig.Album.bigPhotoImageLandscape.GameObject.ActiveSelf);
        Assert.Equal(!landscape, rig.Album.bigPhotoImagePortrait.GameObject.ActiveSelf);
        Assert.Same(rig.Album.photos[0], rig.ShownFrame.Sprite);
        Assert.False(rig.Album.prevPhotoButton.ActiveSelf);
        Assert.False(rig.Album.nextPhotoButton.ActiveSelf);
    }

    [Fact]
    public async Task TheButtonsFollowTheOpenedPictureNotThePicturesArrivingMeanwhile()
    {
        var album = Album("oo");
        album.pictures = [.. album.pictures, server.Picture($"/media/{run}/slow.png"), server.Picture($"/media/{run}/slower.png")];
        // Replaces the plain answer that Picture registered for this path just before, so it has
        // to come second. Pictures download one at a time, so this delay holds back slower.png as
        // well.
        server.AnswerBytes($"/media/{run}/slow.png", Png(30, 20), "image/png", delayMilliseconds: 400);
        rig.Menu.Navigator.GoToPhotoAlbum(album);
        // Waits for two photos and not for the end of the chain, as the test needs the chain still
        // running.
        await rig.Host.StepUntilAsync(() => rig.Album.photos.Count == 2, TimeSpan.FromSeconds(20));

        rig.Sets[0].OpenImage(1);
        Assert.True(rig.Album.prevPhotoButton.ActiveSelf);
        Assert.False(rig.Album.nextPhotoButton.ActiveSelf, "the last picture that has arrived");
        await rig.WaitForChain(album);
        Assert.Equal(4, rig.Album.photos.Count);
        Assert.False(rig.Album.nextPhotoButton.ActiveSelf, "unchanged until another picture is opened");

        // Going back and forward opens photo 1 again. The buttons are now worked out against four
        // photos instead of two, so next appears.
        rig.Album.PrevPhoto();
        rig.Album.NextPhoto();
        Assert.True(rig.Album.nextPhotoButton.ActiveSelf);
        rig.Album.PrevPhoto();
        Assert.False(rig.Album.prevPhotoButton.ActiveSelf, "the first picture");
    }

    [Fact]
    public async Task OneSwipeMovesOnePictureAndTheBackKeyClosesTheBigPhotoThenReturnsToTheList()
    {
        await rig.OpenAlbumAndWait(Album("ooo"));
        rig.Sets[0].OpenImage(0);

        // One SwipeStart allows one move: the second SwipeNext below changes nothing until
        // SwipeStart is called again.
        rig.Album.SwipeStart();
        rig.Album.SwipeNext();
        Assert.Equal(1, rig.Album.displayedPhotoID);
        rig.Album.SwipeNext();
        Assert.Equal(1, rig.Album.displayedPhotoID);
        rig.Album.SwipeStart();
        rig.Album.SwipePrev();
        Assert.Equal(0, rig.Album.displayedPhotoID);

        rig.Menu.PressBack();
        Assert.False(rig.Album.bigPhoto.ActiveSelf);
        Assert.Same(rig.Album.GameObject, rig.Menu.Navigator.currentPage);
        // Closing the big photo leaves the thumbnails in place, so the album is not loaded again.
        Assert.Equal(3, rig.Sets[0].imagesUsed);

        rig.Menu.PressBack();
        Assert.Same(rig.Menu.Navigator.photoAlbumsListPage, rig.Menu.Navigator.currentPage);
    }

    [Fact]
    public async Task AnotherAlbumReleasesThePicturesOfTheFirstAndEndsItsChainFirst()
    {
        var first = Album("ooo");
        await rig.OpenAlbumAndWait(first);
        // Opens the big photo so that replacing the album has something to hide; the pictures are
        // 64 x 40, which is why the landscape frame is the one checked for a cleared sprite.
        rig.Sets[0].OpenImage(2);
        // Copied to a list now, because photos no longer holds these pictures after the next album
        // is shown.
        var released = rig.Album.photos.Select(p => p.Texture).ToList();

        // The second album's chain is still running when the third replaces it, on the page that stays shown.
        var second = Album("oo");
        server.AnswerBytes(new Uri(second.pictures[0]).AbsolutePath, Png(30, 20), "image/png", delayMilliseconds: 300);
        rig.Album.DisplayAlbumImages(second);
        // No frame is stepped in between, so the textures must be released within the
        // DisplayAlbumImages call itself.
        Assert.All(released, t => Assert.True(t.IsDisposed));
        Assert.All(released, t => Assert.Empty(t.Pixels));
        Assert.False(rig.Album.bigPhoto.ActiveSelf);
        Assert.Null(rig.Album.bigPhotoImageLandscape.Sprite);

        var third = Album("o");
        rig.Album.DisplayAlbumImages(third);
        await rig.WaitForChain(third);
        // Gives the second album's delayed picture time to arrive, so a late addition to the third
        // album would be seen below.
        HeadlessHost.WaitForTransfers(TimeSpan.FromSeconds(20));
        rig.Host.Step(3);

        var photo = Assert.Single(rig.Album.photos);
        Assert.Equal(1, Assert.Single(rig.Sets).imagesUsed);
        // The delayed picture is 30 wide and the third album's is 64, so the width tells which one
        // was kept.
        Assert.Equal(64, photo.Width);
        // The second picture would be asked for after the first had finished; no request for it
        // shows that the chain ended.
        Assert.DoesNotContain(server.Requests, r => r.Path == new Uri(second.pictures[1]).AbsolutePath);

        // Leaving for the list releases the album's pictures too.
        rig.Menu.PressBack();
        Assert.True(photo.Texture.IsDisposed);
        Assert.Empty(rig.Album.photos);
    }

    [Fact]
    public async Task APictureArrivingAfterTheAlbumWasLeftAppearsNowhere()
    {
        var slow = Album("o");
        // The size of 30 x 20 sets this late picture apart from the 64 x 40 ones of the next
        // album.
        server.AnswerBytes(new Uri(slow.pictures[0]).AbsolutePath, Png(30, 20), "image/png", delayMilliseconds: 300);
        rig.Menu.Navigator.GoToPhotoAlbum(slow);
        rig.Host.Step();
        rig.Menu.PressBack();

        var next = Album("oo");
        await rig.OpenAlbumAndWait(next);
        HeadlessHost.WaitForTransfers(TimeSpan.FromSeconds(20));
        rig.Host.Step(3);

        Assert.Equal(2, rig.Album.photos.Count);
        Assert.All(rig.Album.photos, p => Assert.Equal(64, p.Width));
        // The address of the abandoned picture must not be logged at any level, neither as arrived
        // nor as failed.
        Assert.Equal(0, rig.Host.LogEntries.Count(e => e.Message == slow.pictures[0]));
    }

    /// <summary>
    /// Builds an album with one address per letter, in order. The short id separates several albums
    /// within one test, and the index keeps the paths of one album distinct. An empty address needs
    /// no server; an unknown letter throws.
    /// </summary>
    private PhotosAlbum Album(string kinds)
    {
        var id = Guid.NewGuid().ToString("N")[..8];
        var pictures = kinds.Select((kind, i) =>
        {
            var path = $"/media/{run}/{id}-{i}.png";
            return kind switch
            {
                'o' => server.Picture(path),
                '4' => server.Missing(path),
                't' => server.NotAPicture(path),
                'h' => server.Oversized(path),
                'r' => resetting.Address(path),
                'e' => string.Empty,
                _ => throw new ArgumentException($"No picture kind '{kind}'."),
            };
        });
        // Select is lazy, so the answers are registered here, as the spread runs through the
        // letters once.
        return new PhotosAlbum { id = 1, name = "Альбом " + id, pictures = [.. pictures] };
    }

    /// <summary>
    /// Used for delayed answers, whose pictures the tests recognise by size and not by colour.
    /// </summary>
    private static byte[] Png(int width, int height) => PhotoTestServer.SolidPng(width, height, 10, 10, 10);
}
