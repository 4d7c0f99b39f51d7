using Zavod.App.Content;
using Zavod.ContentService.Hosting;

namespace Zavod.Window.Tests;

/// <summary>
/// The news feed and an article in a real window, fed by the embedded content service with its full seed,
/// seeded once for the class into a folder of its own.
/// </summary>
public sealed class NewsWindowTests : IClassFixture<NewsWindowTests.SeededContent>
{
    private static readonly (byte R, byte G, byte B) White = (255, 255, 255);
    private static readonly (byte R, byte G, byte B) PicturePlaceholder = (0xD9, 0xE1, 0xEC);
    private static readonly (byte R, byte G, byte B) Ink = (0x1B, 0x1F, 0x24);
    private static readonly (byte R, byte G, byte B) ChipFill = (0xE8, 0xEE, 0xF8);
    private static readonly (byte R, byte G, byte B) ButtonFill = (0xE8, 0xEE, 0xF8);
    private static readonly (byte R, byte G, byte B) Brand = (0x1F, 0x4E, 0x9A);
    private static readonly string Kept = KeptFolders.For("zavod-news-window-shots");
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly SeededContent content;

    public NewsWindowTests(SeededContent content) => this.content = content;

    [Fact]
    public void FeedShowsTheNewestItemLargeWithItsPictureAndCardsBelow()
    {
        var (run, window) = OpenFeed();
        using var running = run;

        Shows(window, run, "news.png",
            ("the large card shows its downloaded picture", shot => shot.ShareNear(0.06, 0.13, 0.94, 0.40, PicturePlaceholder) < 0.1),
            ("the large card's picture is a picture, not an empty card", shot => shot.ShareNear(0.06, 0.13, 0.94, 0.40, White) < 0.5),
            ("the large card's title is written under its date", shot => shot.ShareNear(0.05, 0.46, 0.95, 0.52, Ink, 40) > 0.02),
            ("the large card is white to its bottom", shot => shot.ShareNear(0.04, 0.535, 0.96, 0.545, White) > 0.9),
            ("the first small card shows its picture", shot => shot.ShareNear(0.06, 0.59, 0.34, 0.69, PicturePlaceholder) < 0.1),
            ("the first small card has a title", shot => shot.ShareNear(0.37, 0.60, 0.95, 0.67, Ink, 40) > 0.02));
        Assert.Contains(run.Lines, l => l.Contains("/media/news/", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.Contains("MainMenuController", StringComparison.Ordinal) && l.Contains("[ERROR]", StringComparison.Ordinal));
    }

    [Fact]
    public void ClickingACardOpensItsArticleWithPictureAndText()
    {
        var (run, window) = OpenFeed();
        using var running = run;

        // The first small card, under the large one (window pixels, top-left origin).
        XInput.Click(window, run, 300, 615);
        Shows(window, run, "article.png", ArticleIsShown);
    }

    [Fact]
    public void AHashtagOfTheArticleOpensTheSearchWithResults()
    {
        var (run, window) = OpenFeed();
        using var running = run;
        XInput.Click(window, run, 300, 615);

        // The chips sit under the article's text, which differs from item to item: find the first one on screen.
        var article = Shows(window, run, "article.png", [.. ArticleIsShown, ("the article shows a hashtag chip", shot => FindRun(shot, ChipFill, fromTop: 0.2) is not null)]);
        var chip = FindRun(article, ChipFill, fromTop: 0.2)!.Value;
        XInput.Click(window, run, chip.X + 40, chip.Y + 20);
        Shows(window, run, "search.png",
            ("the search input holds the tag", shot => shot.ShareNear(0.04, 0.12, 0.3, 0.155, Ink, 40) > 0.01),
            ("the input is white right of the tag", shot => shot.ShareNear(0.3, 0.11, 0.95, 0.165, White) > 0.95),
            ("the first result card shows its picture", shot => shot.ShareNear(0.06, 0.2, 0.34, 0.3, PicturePlaceholder) < 0.2),
            ("the first result card has a title", shot => shot.ShareNear(0.37, 0.2, 0.95, 0.32, Ink, 40) > 0.02));

        // The back key leads from the search to the article it came from, shown from its top.
        XInput.Press(window, run, "Escape", "Escape");
        Shows(window, run, "back.png",
            ("the search input is gone", shot => shot.ShareNear(0.3, 0.11, 0.95, 0.165, White) < 0.5),
            ("the article's picture is back at the top", shot => shot.ShareNear(0.05, 0.12, 0.95, 0.38, PicturePlaceholder) < 0.1),
            ("its hashtags are there again", shot => FindRun(shot, ChipFill, fromTop: 0.2) is not null));
    }

    [Fact]
    public void TheShareButtonShowsTheShareSheetWithThePictureWrittenToTheCache()
    {
        var (run, window) = OpenFeed();
        using var running = run;

        // The second small card: an item with a picture and no video.
        XInput.Click(window, run, 300, 762);
        var article = Shows(window, run, "article.png", [.. ArticleIsShown, ("the article shows its share button", shot => FindRun(shot, Brand, fromTop: 0.45) is not null)]);
        var share = FindRun(article, Brand, fromTop: 0.45)!.Value;
        XInput.Click(window, run, share.X + 60, share.Y + 20);
        var shown = run.WaitForLine("Share sheet: ", TimeSpan.FromSeconds(10));
        Shows(window, run, "share.png",
            ("the sheet's choices are at the bottom", shot => shot.ShareNear(0.05, 0.85, 0.95, 0.95, ButtonFill) > 0.5),
            ("the page behind the sheet is dimmed", shot => shot.ShareNear(0, 0, 1, 0.08, Brand) < 0.2));

        Assert.Contains("Файл: shared img.png", shown, StringComparison.Ordinal);
        var written = Path.Combine(run.Root, "cache", "shared img.png");
        Assert.True(File.Exists(written), "the picture was written to the cache folder");
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(written)[..4]);
    }

    private static readonly (string What, Func<Screenshot, bool> Holds)[] ArticleIsShown =
    [
        ("the article's share button is drawn, which the feed has not", shot => FindRun(shot, Brand, fromTop: 0.45) is not null),
        ("the article shows the card's picture at the top", shot => shot.ShareNear(0.05, 0.12, 0.95, 0.38, PicturePlaceholder) < 0.1),
        ("the picture slot holds a picture", shot => shot.ShareNear(0.05, 0.12, 0.95, 0.38, White) < 0.5),
        ("date, title and text are written below the picture", shot => shot.ShareNear(0.04, 0.40, 0.96, 0.60, Ink, 40) > 0.03),
    ];

    private static Screenshot Shows(long window, AppProcess run, string name, params (string What, Func<Screenshot, bool> Holds)[] checks) =>
        WindowCapture.AssertShows(window, run, name, Kept, Patience, checks);

    /// <summary>Starts the app on the seeded content and returns once the feed's first cards show their pictures.</summary>
    private (AppProcess Run, long Window) OpenFeed()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        var run = AppProcess.WithSettings($"{{ \"ContentDataFolder\": \"{content.Folder}\" }}", "--exit-after", "120");
        try
        {
            var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
            Assert.NotNull(run.WaitForLine("First frame drawn", TimeSpan.FromSeconds(30)));
            // Absence of the placeholder alone also holds on the logo: the feed is known by its header and titles.
            WindowCapture.SaveWhen(
                window,
                Path.Combine(run.Root, "feed.png"),
                shot => shot.ShareNear(0.2, 0.0, 1.0, 0.08, Brand) > 0.8
                    && shot.ShareNear(0.05, 0.46, 0.95, 0.52, Ink, 40) > 0.02
                    && shot.ShareNear(0.37, 0.60, 0.95, 0.67, Ink, 40) > 0.02
                    && shot.ShareNear(0.06, 0.13, 0.94, 0.40, PicturePlaceholder) < 0.1
                    && shot.ShareNear(0.06, 0.59, 0.34, 0.69, PicturePlaceholder) < 0.1
                    && shot.ShareNear(0.06, 0.745, 0.34, 0.845, PicturePlaceholder) < 0.1,
                Patience);
            return (run, window);
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    /// <summary>The service folder the app runs on, seeded once for the class so the app's own start finds it ready; removed afterwards.</summary>
    public sealed class SeededContent : IAsyncLifetime
    {
        public string Folder { get; } = Path.Combine(Path.GetTempPath(), "zavod-news-window-content-" + Guid.NewGuid().ToString("N"));

        public async Task InitializeAsync()
        {
            await EmbeddedContentService.StartAsync(Folder, 0, SeedSize.Full);
            await EmbeddedContentService.StopAsync();
        }

        public Task DisposeAsync()
        {
            Directory.Delete(Folder, recursive: true);
            return Task.CompletedTask;
        }
    }

    /// <summary>The left end of the first row (from the top fraction down) with a run of 60 pixels of the colour.</summary>
    private static (int X, int Y)? FindRun(Screenshot shot, (byte R, byte G, byte B) colour, double fromTop)
    {
        for (var y = (int)(fromTop * shot.Height); y < shot.Height; y++)
        {
            var run = 0;
            for (var x = 0; x < shot.Width / 2; x++)
            {
                var (r, g, b) = shot.Pixel(x, y);
                run = Math.Abs(r - colour.R) <= 3 && Math.Abs(g - colour.G) <= 3 && Math.Abs(b - colour.B) <= 3 ? run + 1 : 0;
                if (run == 60)
                {
                    return (x - 59, y);
                }
            }
        }

        return null;
    }
}
