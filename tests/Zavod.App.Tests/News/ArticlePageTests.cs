/*
 * Tests the article page in a full news scene against a scripted server: hashtag chips, converted
 * text, label sizes, pictures and sharing. A test opens an item through the navigator, steps
 * frames until downloads have arrived, and reads the page, the image cache or the share sheet. The
 * cache folder variable and the two system launchers are global, so the constructor replaces them
 * before it builds the scene and Dispose puts them back. Shared files therefore land in a
 * temporary folder, and launches are recorded instead of carried out.
 */
using Zavod.App.Content;
using Zavod.App.News;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Os;
using Zavod.Engine.Scenes;
using NewsItem = Zavod.App.Content.News;

namespace Zavod.App.Tests.News;

public sealed class ArticlePageTests : IClassFixture<NewsTestServer>, IDisposable
{
    private readonly NewsTestServer server;
    private readonly string cacheFolder = Directory.CreateTempSubdirectory("zavod-share-").FullName;
    /// <summary>
    /// Null if the variable was not set; writing null back in Dispose removes it again.
    /// </summary>
    private readonly string? previousCache = Environment.GetEnvironmentVariable("ZAVOD_CACHE_DIR");
    private readonly RecordingShareLauncher launcher = new();
    private readonly ShareSheet.ILauncher previousShare = ShareSheet.Launcher;
    private readonly SystemOpener.ILauncher previousOpener = SystemOpener.Launcher;
    /// <summary>
    /// Goes into the media paths. xUnit makes a new instance for each test while ImageCache is
    /// static, so a fresh path keeps a picture cached by an earlier test from answering.
    /// </summary>
    private readonly string run = Guid.NewGuid().ToString("N");
    private readonly NewsSceneRig rig;

    public ArticlePageTests(NewsTestServer server)
    {
        this.server = server;
        server.Use();
        // The tags are numbered from 1 in this order, as the chip rows below show: 1 is "Завод", 3
        // is "Наш завод".
        server.Tags("Завод", "История", "Наш завод");
        Environment.SetEnvironmentVariable("ZAVOD_CACHE_DIR", cacheFolder);
        ShareSheet.Launcher = launcher;
        SystemOpener.Launcher = launcher;
        rig = new NewsSceneRig();
        rig.Host.Step();
    }

    public void Dispose()
    {
        // The scene goes first, while its launchers and cache folder are still in place; the
        // folder is deleted last.
        rig.Dispose();
        ShareSheet.Launcher = previousShare;
        SystemOpener.Launcher = previousOpener;
        Environment.SetEnvironmentVariable("ZAVOD_CACHE_DIR", previousCache);
        Directory.Delete(cacheFolder, recursive: true);
    }

    /// <summary>
    /// A full row opens the next one at once, so n known tags give n / 2 + 1 rows: none gives one
    /// empty row, two give 2 and 0, five give 2, 2 and 1. Null tags give no row at all.
    /// </summary>
    public static TheoryData<int[]?, int[], string[]> ChipRows => new()
    {
        { null, [], [] },
        { [], [0], [] },
        { [1], [1], ["#Завод"] },
        { [1, 2], [2, 0], ["#Завод", "#История"] },
        { [1, 2, 3], [2, 1], ["#Завод", "#История", "#Наш завод"] },
        { [1, 99, 2], [2, 0], ["#Завод", "#История"] }, // a tag the directory does not know gets no chip and is not counted
        { [3, 3, 3, 3, 3], [2, 2, 1], ["#Наш завод", "#Наш завод", "#Наш завод", "#Наш завод", "#Наш завод"] },
    };

    [Theory]
    [MemberData(nameof(ChipRows))]
    public void HashtagsComeInRowsOfTwoChips(int[]? tags, int[] chipsPerRow, string[] expected)
    {
        // An item with three chips comes first, so that chips left over from it would show up in
        // the counts.
        Open(new NewsItem { id = 7, name = "Старая", tags = [1, 2, 3] });
        Open(new NewsItem { id = 8, name = "Новая", tags = tags! });

        var rows = Live(rig.Article.hashtagsContainer.GameObject);
        Assert.Equal(chipsPerRow, rows.Select(r => Live(r).Count));
        var names = rows.SelectMany(Live).Select(c => c.GetComponent<Hashtag>()!.tagName.Text);
        Assert.Equal(expected, names);
    }

    [Fact]
    public void PageShowsDateTitleAndConvertedTextAndKeepsTheItem()
    {
        var item = new NewsItem { id = 3, date = "12 марта 2025", name = "Юбилей", text = "<p>&laquo;Первый&raquo;</p>\n<p>Второй&nbsp;абзац</p>", mainPic = "" };
        Open(item);

        Assert.Equal("12 марта 2025", rig.Article.articleDate.Text);
        Assert.Equal("Юбилей", rig.Article.articleTitle.Text);
        // The entity turns into three U+F8F0 characters and a no-break space, and the last line
        // ends with a line feed too.
        Assert.Equal("«Первый»\nВторой\uF8F0\uF8F0\uF8F0\u00A0абзац\n", rig.Article.articleText.Text);
        Assert.Same(item, rig.Article.displayedArticle);
    }

    [Fact]
    public void TheLabelsAreMeasuredAgainAtTheEndOfTheFrame()
    {
        var titleFit = rig.Article.articleTitle.GetComponent<Engine.UI.ContentSizeFitter>()!;
        var textFit = rig.Article.articleText.GetComponent<Engine.UI.ContentSizeFitter>()!;
        // Calls the navigator directly because Open steps a frame, after which the fitters would
        // already be on again.
        rig.Navigator.GoToArticle(new NewsItem { name = "Заголовок", text = string.Join('\n', Enumerable.Repeat("Строка текста новости", 12)) });

        Assert.False(titleFit.Enabled);
        Assert.False(textFit.Enabled);
        rig.Host.Step();
        Assert.True(titleFit.Enabled);
        Assert.True(textFit.Enabled);
        // The first frame ends by switching the fitters on; the second one lets them size the
        // labels.
        rig.Host.Step();
        var height = ((Engine.UI.RectTransform)rig.Article.articleText.Transform).Rect.Height;
        // Twelve lines of text and the closing line feed make 13 lines, counted at no less than 40
        // units each: 520.
        Assert.True(height >= 13 * 40, $"the text label grew with its 13 lines, it is {height} high");
    }

    [Fact]
    public void TappingAChipOpensTheSearchForItsTag()
    {
        Open(new NewsItem { id = 5, name = "С тегами", text = "Коротко", tags = [2, 1] });
        rig.Host.Step(2);
        // The first chip of the first row belongs to tag 2, since chips keep the order of the
        // item's tags and not that of the directory.
        var chip = Live(Live(rig.Article.hashtagsContainer.GameObject)[0])[0];

        rig.Host.Tap(NewsSceneRig.CentreOf(chip));

        Assert.Same(rig.Search.GameObject, rig.Navigator.currentPage);
        Assert.Equal("#История", rig.Search.searchInput.Text);
    }

    [Fact]
    public async Task APictureIsDownloadedOnceAndTakenFromTheCacheAfterwards()
    {
        var picture = server.Picture($"/media/{run}/article.png", 10, 90, 200, 120, 60);
        var item = new NewsItem { id = 11, name = "С картинкой", mainPic = picture };
        Open(item);
        await rig.Host.StepUntilAsync(() => rig.Article.storedImageTexture is not null, TimeSpan.FromSeconds(20));

        Assert.True(rig.Host.LogContains("Downloading image: " + picture, LogLevel.Information));
        // Page and cache must hold the same objects, not equal copies.
        Assert.Same(ImageCache.GetCachedTexture(picture), rig.Article.storedImageTexture);
        Assert.Same(ImageCache.GetCachedImage(picture), rig.Article.articleImage.Sprite);

        // Another item without a picture leaves the view and the texture alone.
        Open(new NewsItem { id = 12, name = "Без картинки", mainPic = BackendConstants.SCHEME_DOMAIN });
        Assert.Same(ImageCache.GetCachedImage(picture), rig.Article.articleImage.Sprite);

        Open(item);
        // The item was opened twice but requested once, so the second opening was served from the
        // cache.
        Assert.Single(server.PathsOf($"/media/{run}/article.png"));
    }

    [Fact]
    public async Task ALatePictureOfAnItemLeftBehindNeitherShowsNorIsSharedWithTheNextItem()
    {
        var cached = server.Picture($"/media/{run}/cached.png", 0, 200, 0, 20, 10);
        Open(new NewsItem { id = 30, name = "Быстрая", mainPic = cached });
        // Waits until this picture is cached, so that the third item below can show it without a
        // download.
        await rig.Host.StepUntilAsync(() => rig.Article.storedImageTexture is not null, TimeSpan.FromSeconds(20));
        var slowPath = $"/media/{run}/slow.png";
        // The delay of 1.5 seconds keeps this download under way while the page moves on to the
        // next item. The sizes differ, 30 by 20 against 20 by 10, so the shared file tells which
        // picture was used.
        server.Picture(slowPath, 200, 0, 0, 30, 20, delayMilliseconds: 1500);

        Open(new NewsItem { id = 31, name = "Медленная", mainPic = server.BaseAddress + slowPath });
        var current = new NewsItem { id = 32, name = "Снова быстрая", text = "Текст", mainPic = cached };
        Open(current);
        // The late picture does reach the cache; the two frames after that would let it replace
        // the current one on the page.
        await rig.Host.StepUntilAsync(() => ImageCache.HasCachedImage(server.BaseAddress + slowPath), TimeSpan.FromSeconds(20));
        rig.Host.Step(2);

        Assert.Same(ImageCache.GetCachedImage(cached), rig.Article.articleImage.Sprite);
        rig.Article.Share();
        using var written = Texture2D.Decode(File.ReadAllBytes(ShareSheet.Current!.Request.AttachmentPath!));
        Assert.Equal((20, 10), (written.Width, written.Height));
        Assert.False(rig.Host.LogContains("has not arrived"));
    }

    [Fact]
    public async Task AnItemWithAVideoSharesOnlyTheVideoWithTheRawText()
    {
        var picture = server.Picture($"/media/{run}/p.png", 1, 2, 3);
        // 5000 bytes that run through all byte values, so a download cut short or altered as text
        // would not compare equal.
        var video = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        server.AnswerBytes($"/media/{run}/clip.mp4", video, "video/mp4");
        var item = new NewsItem { id = 20, name = "Видео", text = "<p>Сырой&nbsp;текст</p>", mainPic = picture, video = server.BaseAddress + $"/media/{run}/clip.mp4" };
        Open(item);
        await rig.Host.StepUntilAsync(() => rig.Article.storedImageTexture is not null, TimeSpan.FromSeconds(20));

        rig.Article.Share();
        // The video has to be downloaded first, so the sheet does not open within the call.
        Assert.Null(ShareSheet.Current);
        await rig.Host.StepUntilAsync(() => ShareSheet.Current is not null, TimeSpan.FromSeconds(20));

        var request = ShareSheet.Current!.Request;
        var videoPath = Path.Combine(cacheFolder, "shared video.mp4");
        // The share carries the text as the item holds it, tags and entities included, although
        // the page shows it converted.
        Assert.Equal((videoPath, "Видео", "<p>Сырой&nbsp;текст</p>"), (request.AttachmentPath, request.Subject, request.Text));
        Assert.Equal(video, File.ReadAllBytes(videoPath));
        // The picture had arrived, yet it is not written: a video takes its place.
        Assert.False(File.Exists(Path.Combine(cacheFolder, "shared img.png")));
        Assert.Equal("Сырой\uF8F0\uF8F0\uF8F0\u00A0текст\n", rig.Article.articleText.Text);
    }

    [Fact]
    public async Task AnItemWithAPictureSharesItAsPngOverwritingTheEarlierFile()
    {
        var picture = server.Picture($"/media/{run}/share.png", 250, 120, 0, 30, 20);
        // Not a PNG, so decoding below fails unless the file is fully replaced.
        File.WriteAllText(Path.Combine(cacheFolder, "shared img.png"), "an earlier share");
        Open(new NewsItem { id = 21, name = "Картинка", text = "Текст", mainPic = picture });
        await rig.Host.StepUntilAsync(() => rig.Article.storedImageTexture is not null, TimeSpan.FromSeconds(20));

        rig.Article.Share();

        // The picture is already in memory, so the sheet is open as soon as Share returns, with no
        // frame in between.
        var request = ShareSheet.Current!.Request;
        var path = Path.Combine(cacheFolder, "shared img.png");
        Assert.Equal(path, request.AttachmentPath);
        using var written = Texture2D.Decode(File.ReadAllBytes(path));
        Assert.Equal((30, 20), (written.Width, written.Height));
        // The first pixel as red, green, blue and alpha, matching the colour given to the server
        // and fully opaque.
        Assert.Equal([250, 120, 0, 255], written.Pixels[..4]);
        Assert.Same(rig.Article.storedImageTexture, request.Preview);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("not arrived")]
    public void WithoutAPictureOfItsOwnTheItemSharesSubjectAndTextOnly(string picture)
    {
        server.Answer($"/media/{run}/gone.png", "gone", 404);
        // The bare domain stands for an item without a picture. The other address is answered with
        // 404, so no texture can arrive for it.
        var address = picture == "none" ? BackendConstants.SCHEME_DOMAIN : server.BaseAddress + $"/media/{run}/gone.png";
        Open(new NewsItem { id = 22, name = "Текст", text = "Только текст", mainPic = address });

        rig.Article.Share();

        var request = ShareSheet.Current!.Request;
        Assert.Equal((null, "Текст", "Только текст"), (request.AttachmentPath, request.Subject, request.Text));
        Assert.Empty(Directory.GetFiles(cacheFolder));
        // The warning belongs to an item that names a picture which is missing; an item that never
        // had one is shared silently.
        Assert.Equal(picture != "none", rig.Host.LogContains("sharing the text without a file", LogLevel.Warning));
    }

    [Fact]
    public async Task AFailedVideoDownloadSharesNothing()
    {
        server.Answer($"/media/{run}/broken.mp4", "gone", 404);
        Open(new NewsItem { id = 23, name = "Сломано", mainPic = "", video = server.BaseAddress + $"/media/{run}/broken.mp4" });

        rig.Article.Share();
        await rig.Host.StepUntilAsync(() => rig.Host.LogContains("404", LogLevel.Error), TimeSpan.FromSeconds(20));
        // Three more frames after the logged 404, in which a sheet opened late would still be
        // noticed.
        rig.Host.Step(3);

        Assert.Null(ShareSheet.Current);
        Assert.Empty(Directory.GetFiles(cacheFolder));
    }

    [Fact]
    public void OpenVKHandsTheSettingsAddressToTheSystem()
    {
        rig.Article.OpenVK();
        // One launcher object serves both the share sheet and the opener, so Single also rules out
        // a second launch of either kind.
        var (program, arguments) = Assert.Single(launcher.Launched);
        Assert.Equal("xdg-open", program);
        Assert.Equal([Zavod.App.Shell.AppSettings.Current.VkUrl], arguments);
        Assert.StartsWith("https://", arguments[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Leaves out children already marked as destroyed, which can still be listed under their
    /// parent.
    /// </summary>
    private static List<GameObject> Live(GameObject parent) => [.. parent.Children.Where(c => !c.IsDestroyed)];

    /// <summary>
    /// Opens the item and steps one frame, enough for the text and chips; a test that needs a
    /// download has to wait for it separately.
    /// </summary>
    private void Open(NewsItem item)
    {
        rig.Navigator.GoToArticle(item);
        rig.Host.Step();
    }
}
