using System.Diagnostics;
using Zavod.App.Content;
using Zavod.ContentService.Hosting;

namespace Zavod.Window.Tests;

/// <summary>
/// The news feed and an article in a real window, fed by the embedded content service with its full seed.
/// The seeded service folder is kept between runs (the first seed takes about half a minute).
/// </summary>
public sealed class NewsWindowTests
{
    private static readonly (byte R, byte G, byte B) White = (255, 255, 255);
    private static readonly (byte R, byte G, byte B) PicturePlaceholder = (0xD9, 0xE1, 0xEC);
    private static readonly (byte R, byte G, byte B) Ink = (0x1B, 0x1F, 0x24);
    private static readonly (byte R, byte G, byte B) ChipFill = (0xE8, 0xEE, 0xF8);
    private static readonly (byte R, byte G, byte B) ButtonFill = (0xE8, 0xEE, 0xF8);
    private static readonly (byte R, byte G, byte B) Brand = (0x1F, 0x4E, 0x9A);
    private static readonly string ContentFolder = Path.Combine(Path.GetTempPath(), "zavod-news-window-content");

    [Fact]
    public async Task FeedShowsTheNewestItemLargeWithItsPictureAndCardsBelow()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        await SeedContentOnce();
        using var run = StartApp("news.png", screenshotAfter: 6);
        Assert.NotNull(run.WaitForLine("Screenshot saved", TimeSpan.FromSeconds(40)));
        var shot = Keep(run, "news.png");

        Assert.True(shot.ShareNear(0.06, 0.13, 0.94, 0.40, PicturePlaceholder) < 0.1, "the large card shows its downloaded picture");
        Assert.True(shot.ShareNear(0.06, 0.13, 0.94, 0.40, White) < 0.5, "the large card's picture is a picture, not an empty card");
        Assert.True(shot.ShareNear(0.05, 0.46, 0.95, 0.52, Ink, 40) > 0.02, "the large card's title is written under its date");
        Assert.True(shot.ShareNear(0.04, 0.535, 0.96, 0.545, White) > 0.9, "the large card is white to its bottom");
        Assert.True(shot.ShareNear(0.06, 0.59, 0.34, 0.69, PicturePlaceholder) < 0.1, "the first small card shows its picture");
        Assert.True(shot.ShareNear(0.37, 0.60, 0.95, 0.67, Ink, 40) > 0.02, "the first small card has a title");
        Assert.Contains(run.Lines, l => l.Contains("/media/news/", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.Contains("MainMenuController", StringComparison.Ordinal) && l.Contains("[ERROR]", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ClickingACardOpensItsArticleWithPictureAndText()
    {
        var (run, window) = await OpenFeed("article.png", screenshotAfter: 8);
        using var running = run;

        // The first small card, under the large one (window pixels, top-left origin).
        XInput.Click(window, 300, 615);
        Assert.NotNull(run.WaitForLine("Screenshot saved", TimeSpan.FromSeconds(30)));
        var shot = Keep(run, "article.png");

        Assert.True(shot.ShareNear(0.05, 0.12, 0.95, 0.38, PicturePlaceholder) < 0.1, "the article shows the card's picture at the top");
        Assert.True(shot.ShareNear(0.05, 0.12, 0.95, 0.38, White) < 0.5, "the picture slot holds a picture");
        Assert.True(shot.ShareNear(0.04, 0.40, 0.96, 0.60, Ink, 40) > 0.03, "date, title and text are written below the picture");
    }

    [Fact]
    public async Task AHashtagOfTheArticleOpensTheSearchWithResults()
    {
        var (run, window) = await OpenFeed("search.png", screenshotAfter: 10);
        using var running = run;
        XInput.Click(window, 300, 615);
        Thread.Sleep(1500);

        // The chips sit under the article's text, which differs from item to item: find the first one on screen.
        var article = WindowCapture.Save(window, Path.Combine(run.Root, "grab.png"));
        var chip = FindRun(article, ChipFill, fromTop: 0.2);
        Assert.True(chip is not null, "the article shows a hashtag chip");
        XInput.Click(window, chip!.Value.X + 40, chip.Value.Y + 20);
        Assert.NotNull(run.WaitForLine("Screenshot saved", TimeSpan.FromSeconds(30)));
        var shot = Keep(run, "search.png");

        Assert.True(shot.ShareNear(0.04, 0.12, 0.3, 0.155, Ink, 40) > 0.01, "the search input holds the tag");
        Assert.True(shot.ShareNear(0.3, 0.11, 0.95, 0.165, White) > 0.95, "the input is white right of the tag");
        Assert.True(shot.ShareNear(0.06, 0.2, 0.34, 0.3, PicturePlaceholder) < 0.2, "the first result card shows its picture");
        Assert.True(shot.ShareNear(0.37, 0.2, 0.95, 0.32, Ink, 40) > 0.02, "the first result card has a title");

        // The back key leads from the search to the article it came from, shown from its top.
        XInput.Xdotool("keydown", "--window", XInput.Id(window), "Escape");
        Thread.Sleep(80);
        XInput.Xdotool("keyup", "--window", XInput.Id(window), "Escape");
        Thread.Sleep(500);
        var back = WindowCapture.Save(window, Path.Combine(run.Root, "grab.png"));
        Assert.True(back.ShareNear(0.3, 0.11, 0.95, 0.165, White) < 0.5, "the search input is gone");
        Assert.True(back.ShareNear(0.05, 0.12, 0.95, 0.38, PicturePlaceholder) < 0.1, "the article's picture is back at the top");
        Assert.NotNull(FindRun(back, ChipFill, fromTop: 0.2));
    }

    [Fact]
    public async Task TheShareButtonShowsTheShareSheetWithThePictureWrittenToTheCache()
    {
        var (run, window) = await OpenFeed("share.png", screenshotAfter: 10);
        using var running = run;

        // The second small card: an item with a picture and no video.
        XInput.Click(window, 300, 762);
        Thread.Sleep(1500);
        var article = WindowCapture.Save(window, Path.Combine(run.Root, "grab.png"));
        var share = FindRun(article, Brand, fromTop: 0.45);
        Assert.True(share is not null, "the article shows its share button");
        XInput.Click(window, share!.Value.X + 60, share.Value.Y + 20);
        var shown = run.WaitForLine("Share sheet: ", TimeSpan.FromSeconds(10));
        Assert.NotNull(run.WaitForLine("Screenshot saved", TimeSpan.FromSeconds(30)));
        var shot = Keep(run, "share.png");

        Assert.Contains("Файл: shared img.png", shown, StringComparison.Ordinal);
        var written = Path.Combine(run.Root, "cache", "shared img.png");
        Assert.True(File.Exists(written), "the picture was written to the cache folder");
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(written)[..4]);
        Assert.True(shot.ShareNear(0.05, 0.85, 0.95, 0.95, ButtonFill) > 0.5, "the sheet's choices are at the bottom");
        Assert.True(shot.ShareNear(0, 0, 1, 0.08, Brand) < 0.2, "the page behind the sheet is dimmed");
    }

    /// <summary>Starts the app on seeded content and returns once the feed's pictures are in.</summary>
    private static async Task<(AppProcess Run, long Window)> OpenFeed(string screenshot, double screenshotAfter)
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        await SeedContentOnce();
        var run = StartApp(screenshot, screenshotAfter);
        try
        {
            var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
            Assert.NotNull(run.WaitForLine("/media/news/", TimeSpan.FromSeconds(20)));
            Thread.Sleep(1500);
            return (run, window);
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    private static AppProcess StartApp(string screenshot, double screenshotAfter) =>
        AppProcess.WithSettings(
            $"{{ \"ContentDataFolder\": \"{ContentFolder}\" }}",
            "--screenshot",
            "{root}/" + screenshot,
            "--screenshot-after",
            screenshotAfter.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--exit-after",
            (screenshotAfter + 2).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Loads the screenshot and keeps a copy in the temporary folder, for a person to look at.</summary>
    private static Screenshot Keep(AppProcess run, string name)
    {
        var path = Path.Combine(run.Root, name);
        var kept = Path.Combine(Path.GetTempPath(), "zavod-news-window-shots");
        Directory.CreateDirectory(kept);
        File.Copy(path, Path.Combine(kept, name), overwrite: true);
        return Screenshot.Load(path);
    }

    /// <summary>Seeds the service folder the app will use, so the app's own start finds it ready.</summary>
    private static async Task SeedContentOnce()
    {
        await EmbeddedContentService.StartAsync(ContentFolder, 0, SeedSize.Full);
        await EmbeddedContentService.StopAsync();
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
