using System.Globalization;
using Zavod.App.Content;
using Zavod.ContentService.Hosting;

namespace Zavod.Window.Tests;

/// <summary>
/// The archive's older screens in a real window, fed by the embedded content service with its small seed:
/// the archive page, a photo album panel with its big view, a video album cell playing, and a news screen
/// whose picture strip is swiped once. Every step waits for what the screen or the log shows.
/// </summary>
public sealed class ArchiveWindowTests
{
    private static readonly (byte R, byte G, byte B) White = (255, 255, 255);
    private static readonly (byte R, byte G, byte B) Page = (0xF2, 0xF4, 0xF7);
    private static readonly (byte R, byte G, byte B) Brand = (0x1F, 0x4E, 0x9A);
    private static readonly (byte R, byte G, byte B) BrandDark = (0x16, 0x3A, 0x73);
    private static readonly (byte R, byte G, byte B) LinkFill = (0xE8, 0xEE, 0xF8);
    private static readonly (byte R, byte G, byte B) Slot = (0xD9, 0xE1, 0xEC);
    private static readonly (byte R, byte G, byte B) Black = (0, 0, 0);
    private static readonly string ContentFolder = KeptFolders.For("zavod-archive-window-content");
    private static readonly string Kept = KeptFolders.For("zavod-archive-window-shots");
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task TheArchiveListsTheOlderScreensAndAnAlbumPhotoOpensBig()
    {
        using var run = await StartApp();
        var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
        var archive = OpenArchive(window, run);

        Assert.True(archive.ShareNear(0.2, 0.0, 1.0, 0.08, Brand) > 0.8, "the header is the archive page's");
        var rows = WhiteRuns(archive, 0.94);
        Assert.True(rows.Count >= 8, $"the intro card and the rows of the four lists are white cards ({rows.Count})");
        Assert.True(archive.ShareNear(0.06, 0.33, 0.5, 0.36, (0x1B, 0x1F, 0x24), 60) > 0.02, "the first group's name is written on its row");

        // The small seed: two groups, then three photo albums; the second album holds three photos.
        var stored = run.Lines.Count(l => l.EndsWith("[INFO] success", StringComparison.Ordinal));
        Click(window, run, rows[4]);
        var panel = WaitForScreen(window, run, "photo-panel.png", s => s.ShareNear(0.05, 0.12, 0.3, 0.27, Page) < 0.5 && s.ShareNear(0.05, 0.12, 0.3, 0.27, Slot) < 0.3);
        Assert.True(panel.ShareNear(0.0, 0.0, 0.8, 0.09, Brand) > 0.8, "the panel has its own bar");
        Assert.True(panel.ShareNear(0.85, 0.01, 0.99, 0.08, BrandDark) > 0.3, "with its close button at the right");
        WaitForLines(run, "[INFO] success", stored + 3);

        // The first photo of the grid, now stored and tappable.
        XInput.Click(window, run, 100, 190);
        var big = WaitForScreen(window, run, "photo-big.png", s => s.ShareNear(0.35, 0.91, 0.65, 0.96, Brand) > 0.6);
        Assert.True(big.ShareNear(0.0, 0.1, 0.03, 0.85, (0x0D, 0x0F, 0x14), 30) > 0.8, "the grid is dimmed behind the big view");
        Assert.True(big.ShareNear(0.1, 0.3, 0.9, 0.7, (0x0D, 0x0F, 0x14), 30) < 0.3, "the photo fills the middle");
        Assert.True(big.ShareNear(0.78, 0.91, 0.95, 0.96, Brand) > 0.6, "the next button, towards the other photos");
        Assert.True(big.ShareNear(0.05, 0.91, 0.22, 0.96, Brand) < 0.1, "no previous button at the first photo");

        // The back key closes the big view first, then the panel.
        XInput.Press(window, run, "Escape", "Escape");
        WaitForScreen(window, run, "photo-panel-again.png", s => s.ShareNear(0.35, 0.91, 0.65, 0.96, Brand) < 0.1);
        XInput.Press(window, run, "Escape", "Escape");
        WaitForScreen(window, run, "archive-again.png", s => WhiteRuns(s, 0.94).Count == rows.Count);
        Close(window, run);
    }

    [Fact]
    public async Task AVideoAlbumCellPlaysItsStoredVideoFullScreenAndItsCloseButtonBringsTheMenuBack()
    {
        using var run = await StartApp();
        var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
        var rows = WhiteRuns(OpenArchive(window, run), 0.94);

        // The one video album of the small seed comes after two groups and three photo albums.
        var stored = run.Lines.Count(l => l.EndsWith("[INFO] success", StringComparison.Ordinal));
        Click(window, run, rows[6]);
        WaitForLines(run, "[INFO] success", stored + 2);
        var panel = WaitForScreen(window, run, "video-panel.png", s => s.ShareNear(0.05, 0.34, 0.95, 0.40, Brand) > 0.8);
        Assert.True(panel.ShareNear(0.05, 0.13, 0.95, 0.32, (0x2B, 0x34, 0x40)) > 0.6, "the first cell's dark poster");

        XInput.Click(window, run, 270, 352);
        Assert.NotNull(run.WaitForLine("prepared:", Patience));
        var playing = WaitForScreen(window, run, "video-playing.png", s => s.ShareNear(0.0, 0.36, 1.0, 0.64, Black, 30) < 0.5);
        Assert.True(playing.ShareNear(0.0, 0.0, 0.8, 0.08, Brand) < 0.05, "the menu's header is hidden while the video plays");
        Assert.True(playing.ShareNear(0.0, 0.1, 1.0, 0.3, Black, 10) > 0.9, "the video is letterboxed on black, full screen");
        Assert.True(playing.ShareNear(0.66, 0.02, 0.97, 0.08, (0xB9, 0x1C, 0x1C)) > 0.3, "the close button is drawn over the video");
        Assert.Contains(run.Lines, l => l.Contains("Video '", StringComparison.Ordinal) && l.Contains("gmediagvideosg", StringComparison.Ordinal));

        // The picture moves on: the video plays, it is not a still.
        WaitForScreen(window, run, "video-later.png", s => Difference(playing, s, 0.3, 0.64) > 0.0005);

        XInput.Click(window, run, 440, 50);
        var back = WaitForScreen(window, run, "video-closed.png", s => s.ShareNear(0.0, 0.0, 0.8, 0.08, Brand) > 0.8);
        Assert.True(back.ShareNear(0.05, 0.34, 0.95, 0.40, Brand) > 0.8, "the album panel is back with its cells");
        Close(window, run);
    }

    [Fact]
    public async Task ANewsScreenShowsItsPicturesAndASwipeMovesTheStripOnePage()
    {
        using var run = await StartApp();
        var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
        OpenArchive(window, run);

        // At the bottom of the list the second last news of the small seed is one with three other pictures.
        Scroll(window, 40);
        var bottom = WaitForScreen(window, run, "archive-bottom.png", s => TallRuns(s).Count >= 3 && TallRuns(s)[^1].Bottom < s.Height * 0.97);
        var news = TallRuns(bottom);
        Click(window, run, news[^2]);
        var screen = WaitForScreen(window, run, "news-screen.png", s => StripShows(s) && s.ShareNear(0.0, 0.0, 0.8, 0.08, Brand) > 0.8);
        Assert.True(screen.ShareNear(0.04, 0.1, 0.9, 0.17, (0x1B, 0x1F, 0x24), 60) > 0.02, "the title is written above the strip");
        Assert.True(screen.ShareNear(0.04, 0.6, 0.96, 0.75, (0x1B, 0x1F, 0x24), 60) > 0.01, "the text is written below it");

        XInput.Swipe(window, run, (450, 400), (120, 400), steps: 6);
        Assert.NotNull(run.WaitForLine("normalized x = -", Patience));
        var swiped = WaitForScreen(window, run, "news-swiped.png", s => StripShows(s) && Difference(screen, s) > 0.3 && Settled(window, s));
        Assert.True(swiped.ShareNear(0.06, 0.21, 0.94, 0.56, Page) < 0.05, "the strip is still filled by one picture, not between two");
        Close(window, run);
    }

    private static async Task<AppProcess> StartApp()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        await EmbeddedContentService.StartAsync(ContentFolder, 0, SeedSize.Small);
        await EmbeddedContentService.StopAsync();
        return AppProcess.WithSettings(
            $"{{ \"ContentDataFolder\": \"{ContentFolder}\" }}",
            "--scene",
            "Main Menu",
            "--exit-after",
            "120");
    }

    /// <summary>Side menu, main menu page, its last button: the archive, once its four lists are in.</summary>
    private static Screenshot OpenArchive(long window, AppProcess run)
    {
        Assert.NotNull(run.WaitForLine("First frame drawn", Patience));
        Assert.NotNull(run.WaitForLine("Embedded content service at", Patience));
        XInput.ClickUntilLogged(window, run, 45, 45, "Side menu opened");
        WaitForScreen(window, run, "side-menu.png", s => s.ShareNear(0.02, 0.17, 0.72, 0.80, White) > 0.75);
        XInput.ClickUntilLogged(window, run, 165, 198, "Side menu closed");
        WaitForScreen(window, run, "main-menu.png", s => s.ShareNear(0.06, 0.13, 0.94, 0.27, BrandDark) > 0.6);
        Scroll(window, 10);
        var menu = WaitForScreen(window, run, "main-menu-bottom.png", s => Run(s, LinkFill, 270) is not null);
        var link = Run(menu, LinkFill, 270)!.Value;
        XInput.Click(window, run, 270, (link.Top + link.Bottom) / 2);
        return WaitForScreen(window, run, "archive.png", s => WhiteRuns(s, 0.94).Count >= 8 && s.ShareNear(0.06, 0.33, 0.5, 0.36, White) < 0.98);
    }

    private static bool StripShows(Screenshot s) =>
        s.ShareNear(0.06, 0.21, 0.94, 0.56, Slot) < 0.05 && s.ShareNear(0.06, 0.21, 0.94, 0.56, Page) < 0.05;

    /// <summary>True when another capture shows the same picture: the strip has stopped moving.</summary>
    private static bool Settled(long window, Screenshot shot)
    {
        Thread.Sleep(100);
        var again = WindowCapture.Save(window, Path.Combine(Kept, "settle.png"));
        return Difference(shot, again) < 0.01;
    }

    /// <summary>The share of the pixels between two heights (fractions of the window) that changed between two captures; the strip's by default.</summary>
    private static double Difference(Screenshot a, Screenshot b, double top = 0.21, double bottom = 0.56)
    {
        var changed = 0;
        var total = 0;
        for (var y = (int)(top * a.Height); y < (int)(bottom * a.Height); y += 3)
        {
            for (var x = (int)(0.06 * a.Width); x < (int)(0.94 * a.Width); x += 3)
            {
                var (r1, g1, b1) = a.Pixel(x, y);
                var (r2, g2, b2) = b.Pixel(x, y);
                total++;
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60)
                {
                    changed++;
                }
            }
        }

        return (double)changed / total;
    }

    /// <summary>The white cards crossing a column near the right edge (below the header), top to bottom.</summary>
    private static List<(int Top, int Bottom)> WhiteRuns(Screenshot shot, double column)
    {
        var runs = new List<(int Top, int Bottom)>();
        var x = (int)(column * shot.Width);
        int? start = null;
        for (var y = (int)(0.1 * shot.Height); y < shot.Height; y++)
        {
            var (r, g, b) = shot.Pixel(x, y);
            var white = r > 250 && g > 250 && b > 250;
            if (white && start is null)
            {
                start = y;
            }
            else if (!white && start is { } top)
            {
                if (y - top > 20)
                {
                    runs.Add((top, y));
                }

                start = null;
            }
        }

        if (start is { } last && shot.Height - last > 20)
        {
            runs.Add((last, shot.Height));
        }

        return runs;
    }

    /// <summary>The news rows: white cards taller than the other lists' rows.</summary>
    private static List<(int Top, int Bottom)> TallRuns(Screenshot shot) =>
        [.. WhiteRuns(shot, 0.94).Where(r => r.Bottom - r.Top > 85 && r.Bottom - r.Top < 130)];

    /// <summary>The first run of a colour down a column, at least 20 pixels tall.</summary>
    private static (int Top, int Bottom)? Run(Screenshot shot, (byte R, byte G, byte B) colour, int x)
    {
        int? start = null;
        for (var y = (int)(0.1 * shot.Height); y < shot.Height; y++)
        {
            var (r, g, b) = shot.Pixel(x, y);
            var near = Math.Abs(r - colour.R) <= 3 && Math.Abs(g - colour.G) <= 3 && Math.Abs(b - colour.B) <= 3;
            if (near)
            {
                start ??= y;
            }
            else if (start is { } top)
            {
                if (y - top > 20)
                {
                    return (top, y);
                }

                start = null;
            }
        }

        return null;
    }

    private static void Click(long window, AppProcess run, (int Top, int Bottom) row) => XInput.Click(window, run, 270, (row.Top + row.Bottom) / 2);

    private static void Scroll(long window, int notches)
    {
        XInput.Xdotool("mousemove", "--window", XInput.Id(window), "270", "600");
        for (var i = 0; i < notches; i++)
        {
            XInput.Xdotool("click", "5");
        }
    }

    private static void WaitForLines(AppProcess run, string text, int count) =>
        Assert.True(run.WaitForCount(text, count, Patience), $"{count} lines with \"{text}\" in the log:\n{run.Log}");

    /// <summary>Captures the window until what it shows satisfies the condition; keeps the last capture for a person to look at.</summary>
    private static Screenshot WaitForScreen(long window, AppProcess run, string name, Func<Screenshot, bool> shows)
    {
        var path = Path.Combine(run.Root, name);
        var shot = WindowCapture.SaveWhen(window, path, shows, Patience);

        Directory.CreateDirectory(Kept);
        File.Copy(path, Path.Combine(Kept, name), overwrite: true);
        Assert.True(shows(shot), $"the window shows what {name} should (kept in {Kept})");
        return shot;
    }

    private static void Close(long window, AppProcess run)
    {
        X11Window.RequestClose(window);
        run.AssertExitsCleanly(TimeSpan.FromSeconds(20));
        Assert.DoesNotContain(run.Lines, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
    }
}
