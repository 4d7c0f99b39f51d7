/*
 * Checks how older photo and video albums store local copies when the server misbehaves: bad
 * addresses, missing files, slow bodies and two panels loading the same address. Each test scripts
 * the answers of the test server first and opens the archive afterwards, because the lists are
 * fetched on opening; Open does both for an album made from given addresses. Since transfers run
 * on other threads, tests step frames until the expected event shows, and most then call Settle so
 * that late outcomes are in before they check what did not happen.
 */
using Zavod.App.Photos;
using Zavod.App.Tests.News;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.Archive;

/// <summary>The stored copies of the older albums against a scripted server: unusable addresses, failures, two panels at once.</summary>
public sealed class StoredCopyTests : IClassFixture<NewsTestServer>, IDisposable
{
    private const string PhotoAlbums = "/api/gallery/all-photos-albums/";
    private const string VideoAlbums = "/api/gallery/all-videos-albums/";
    /// <summary>
    /// Without the scheme the name has 5 + 300 + 4 = 309 bytes, above the 255 that a file name may
    /// have.
    /// </summary>
    private static readonly string TooLong = "https://host/" + new string('a', 300) + ".jpg";
    private readonly NewsTestServer server;
    private readonly ArchiveRig rig;

    public StoredCopyTests(NewsTestServer server)
    {
        this.server = server;
        server.Use();
        rig = new ArchiveRig();
    }

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("photos")]
    [InlineData("videos")]
    public void AShortOrTooLongAddressLeavesItsCellInertAndTheNextOnesStillComeToLife(string kind)
    {
        var good = server.Picture("/media/good.png", 200, 40, 40);
        // The usable address comes last, so it is stored only if the two refused ones do not stop
        // the loop over the cells.
        string[] addresses = ["http:/", TooLong, good];
        var panel = Open(kind, addresses);
        var buttons = ArchiveRig.CellButtons(panel.content);
        Assert.Equal(3, buttons.Count);
        rig.WaitFor(() => buttons[2].Enabled, "the last copy is stored");
        // Waiting for the good copy alone would not be enough: the other two cells are checked
        // only after every transfer has ended and had its chance to enable them.
        rig.Settle();
        Assert.False(buttons[0].Enabled);
        Assert.False(buttons[1].Enabled);
        Assert.True(File.Exists(LocalCopy.PathOf(good)));
        // The two warnings are told apart by their text: the short address is quoted in its
        // message, and the too long one is reported by its size in bytes.
        Assert.Equal(2, rig.Host.LogEntries.Count(e => e.Level == Zavod.Engine.Logging.LogLevel.Warning && (e.Message.Contains("http:/", StringComparison.Ordinal) || e.Message.Contains("bytes", StringComparison.Ordinal))));
    }

    [Fact]
    public void APhotoThatDoesNotArriveKeepsTheLookOfItsTemplate()
    {
        var good = server.Picture("/media/good.png", 200, 40, 40);
        server.Answer("/media/missing.png", "gone", status: 404);
        // The missing photo is placed first, so the second one also shows that a failure does not
        // hold up its neighbour.
        var panel = (PhotosController)Open("photos", [BaseAddressOf("/media/missing.png"), good]).Panel;
        rig.WaitFor(() => panel.photos[1].Sprite is not null, "the second photo arrives");
        rig.Settle();

        var template = panel.photoRef!.GetComponent<Image>()!;
        Assert.Null(panel.photos[0].Sprite);
        Assert.Equal(template.Color, panel.photos[0].Color);
        // An arrived photo is set to white, which leaves its colours untinted, whereas the failed
        // cell above keeps the template's colour.
        Assert.Equal(Color.White, panel.photos[1].Color);
        Assert.False(ArchiveRig.CellButtons(panel.content!)[0].Enabled);
    }

    [Fact]
    public void TwoPanelsOnOneAlbumEndWithOneWholeCopyAndNobodySeesHalfOfIt()
    {
        // One mebibyte from a fixed seed gives the same bytes in each run, so a truncated or mixed
        // copy shows up in the final comparison.
        var body = new byte[1 << 20];
        new Random(7).NextBytes(body);
        // Sixteen pieces with 15 ms between them keep the body on its way for roughly a quarter of
        // a second, long enough for the frames below to see the unfinished state.
        server.AnswerSlowly("/media/clip.mp4", body, "video/mp4", pieces: 16, pieceDelayMilliseconds: 15);
        var address = BaseAddressOf("/media/clip.mp4");
        var path = LocalCopy.PathOf(address);
        var first = Open("videos", [address]);
        // The same album is opened again while the first panel is still loading, so both want the
        // same file at the same time.
        var second = rig.OpenVideoPanel(0);
        var buttons = ArchiveRig.CellButtons(first.content).Concat(ArchiveRig.CellButtons(second.content!)).ToList();

        var looksWhileOnItsWay = 0;
        // The condition runs once per frame and doubles as the check: the final name may only
        // appear with the full length, while unfinished data may be seen only under a .part name.
        rig.WaitFor(
            () =>
            {
                // A reader that finds the copy finds all of it.
                if (File.Exists(path))
                {
                    Assert.Equal(body.Length, new FileInfo(path).Length);
                }

                if (Directory.GetFiles(rig.Data.Path, "*.part").Length > 0)
                {
                    looksWhileOnItsWay++;
                }

                return buttons.All(b => b.Enabled);
            },
            "both panels store the video");
        // Guards the test itself: had no .part file been seen, the length check would have proved
        // nothing about the time during the download.
        Assert.True(looksWhileOnItsWay > 0, "the copy was looked at while the body was on its way");

        Assert.Equal(body, File.ReadAllBytes(LocalCopy.PathOf(address)));
        // The whole folder is listed, so a second copy or a leftover .part file would fail here
        // too.
        Assert.Equal([LocalCopy.NameOf(address)], Directory.GetFiles(rig.Data.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void AFailedDownloadLeavesNeitherACopyNorAPartialFile()
    {
        var address = BaseAddressOf("/media/broken.mp4");
        server.Answer("/media/broken.mp4", "gone", status: 404);
        var panel = Open("videos", [address]);

        rig.WaitFor(() => rig.Host.LogContains("404"), "the failure is logged");
        rig.Settle();

        Assert.False(ArchiveRig.CellButtons(panel.content)[0].Enabled);
        // The data folder is the rig's own, so an empty listing rules out the copy and the partial
        // file at once.
        Assert.Empty(Directory.GetFiles(rig.Data.Path));
        Assert.DoesNotContain(rig.Host.LogEntries, e => e.Message == "success");
    }

    [Fact]
    public void PicturesThatFailOnTheOlderScreensAreOnlyLoggedAndLeaveTheirViewsEmpty()
    {
        server.Answer("/media/gone.jpg", "gone", status: 404);
        var gone = BaseAddressOf("/media/gone.jpg");
        server.Answer("/api/article/all/", $"[{{\"id\":1,\"name\":\"Эпоха\",\"items\":[{{\"id\":7,\"name\":\"Статья\",\"text\":\"<b>т</b>\",\"pic\":\"{gone}\",\"file\":\"\"}}]}}]");
        server.Answer("/api/news/all/", $"[{{\"id\":3,\"date\":\"01.01.2025\",\"tags\":[],\"name\":\"Новость\",\"text\":\"\",\"mainPic\":\"{gone}\",\"video\":\"\",\"otherPics\":[]}}]");
        // Both list answers have to be scripted before this call, which triggers the fetch.
        rig.OpenArchive();
        var button = rig.News.allNews[0].GetComponent<Zavod.App.News.NewsButton>()!;
        var panel = rig.Groups.articleGroups[0].GetComponent<Zavod.App.News.ArticlesControl>()!.OpenArticles();
        rig.Host.Step();
        var article = panel.GetComponentInChildren<Zavod.App.News.ArticleButton>()!.OpenArticle().GetComponent<Zavod.App.News.ArticleController>()!;

        // Two failures are expected from one address: one for the news button's picture and one
        // for the article screen's.
        rig.WaitFor(() => rig.Host.LogEntries.Count(e => e.Message.Contains("404", StringComparison.Ordinal)) >= 2, "both failures are logged");
        rig.Settle();

        Assert.Null(button.rawPicture!.Texture);
        Assert.Null(article.rawPicture!.Texture);
        Assert.All(rig.Host.LogEntries.Where(e => e.Message.Contains("404", StringComparison.Ordinal)), e => Assert.Equal(Zavod.Engine.Logging.LogLevel.Information, e.Level));

        // The news button writes the address before the error, both at the normal level.
        var lines = rig.Host.LogEntries.Select(e => (e.Message, e.Level)).ToList();
        // The last line with 404 is compared with the first line holding the address, so the
        // address must have been logged before the final error.
        var error = lines.FindLastIndex(l => l.Message.Contains("404", StringComparison.Ordinal));
        Assert.Contains((gone, Zavod.Engine.Logging.LogLevel.Information), lines);
        Assert.DoesNotContain((gone, Zavod.Engine.Logging.LogLevel.Error), lines);
        Assert.True(error > lines.IndexOf((gone, Zavod.Engine.Logging.LogLevel.Information)));
    }

    private string BaseAddressOf(string path) => server.BaseAddress + path;

    /// <summary>
    /// Scripts a single album holding the given addresses, opens the archive and then the panel at
    /// index 0. Photo and video controllers are returned in the same shape, so a test can run over
    /// both kinds; whoever needs more than the content casts Panel. Addresses are put into the JSON
    /// unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private (Transform content, Component Panel) Open(string kind, string[] addresses)
    {
        var list = "[" + string.Join(',', addresses.Select(a => $"\"{a}\"")) + "]";
        if (kind == "photos")
        {
            server.Answer(PhotoAlbums, $"[{{\"id\":1,\"name\":\"Альбом\",\"text\":\"\",\"mainPic\":\"\",\"pictures\":{list}}}]");
            rig.OpenArchive();
            var panel = rig.OpenPhotoPanel(0);
            return (panel.content!, panel);
        }

        server.Answer(VideoAlbums, $"[{{\"id\":1,\"name\":\"Видео\",\"videos\":{list}}}]");
        rig.OpenArchive();
        var videos = rig.OpenVideoPanel(0);
        return (videos.content!, videos);
    }
}
