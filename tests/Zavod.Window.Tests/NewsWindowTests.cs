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
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        await SeedContentOnce();
        using var run = StartApp("article.png", screenshotAfter: 8);
        var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
        Assert.NotNull(run.WaitForLine("/media/news/", TimeSpan.FromSeconds(20)));
        Thread.Sleep(1500);

        // The first small card, under the large one (window pixels, top-left origin).
        Click(window, 300, 615);
        Assert.NotNull(run.WaitForLine("Screenshot saved", TimeSpan.FromSeconds(30)));
        var shot = Keep(run, "article.png");

        Assert.True(shot.ShareNear(0.05, 0.12, 0.95, 0.38, PicturePlaceholder) < 0.1, "the article shows the card's picture at the top");
        Assert.True(shot.ShareNear(0.05, 0.12, 0.95, 0.38, White) < 0.5, "the picture slot holds a picture");
        Assert.True(shot.ShareNear(0.04, 0.40, 0.96, 0.60, Ink, 40) > 0.03, "date, title and text are written below the picture");
    }

    private static NewsAppProcess StartApp(string screenshot, double screenshotAfter) =>
        new(
            $"{{ \"ContentDataFolder\": \"{ContentFolder}\" }}",
            "--screenshot",
            "{root}/" + screenshot,
            "--screenshot-after",
            screenshotAfter.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--exit-after",
            (screenshotAfter + 2).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Loads the screenshot and keeps a copy in the temporary folder, for a person to look at.</summary>
    private static Screenshot Keep(NewsAppProcess run, string name)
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

    private static void Click(long window, int x, int y)
    {
        // A press and release in the same frame is lost: hold the button a little.
        Xdotool("mousemove", "--window", window.ToString(System.Globalization.CultureInfo.InvariantCulture), x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        Xdotool("mousedown", "1");
        Thread.Sleep(80);
        Xdotool("mouseup", "1");
    }

    private static void Xdotool(params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("xdotool", arguments) { RedirectStandardError = true })!;
        process.WaitForExit();
    }
}
