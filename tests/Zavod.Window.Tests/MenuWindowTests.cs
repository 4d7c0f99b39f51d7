/*
 * Drives the app's menu scene through X input and checks every step on photographs of its window.
 * A click is confirmed by a log line and then by pixel checks, because the log tells that the menu
 * changed state while the picture tells that it has finished moving. One test goes through the
 * side menu to the main menu grid; the other visits the sections in turn, enters the scanner and
 * returns with the back key. Both build on the same lists of checks for an open and a closed side
 * menu, and each runs its own app process.
 */
using System.Diagnostics;
using System.Globalization;

namespace Zavod.Window.Tests;

/// <summary>
/// The menu scene in a real window: the side menu opened with the header's button, then the main menu page
/// reached from it. Each step is photographed from the X server; copies are kept for a person to look at.
/// </summary>
public sealed class MenuWindowTests
{
    private static readonly (byte R, byte G, byte B) Brand = (0x1F, 0x4E, 0x9A);
    private static readonly (byte R, byte G, byte B) BrandDark = (0x16, 0x3A, 0x73);
    private static readonly (byte R, byte G, byte B) Accent = (0xF2, 0xA9, 0x00);
    private static readonly (byte R, byte G, byte B) White = (255, 255, 255);
    private static readonly (byte R, byte G, byte B) Ink = (0x1B, 0x1F, 0x24);

    // The page colour under the side menu's 45% black backdrop.
    private static readonly (byte R, byte G, byte B) DimmedPage = (133, 134, 136);

    /// <summary>
    /// The folder name carries a hash of the checkout's path, so runs from two checkouts do not mix
    /// their photographs.
    /// </summary>
    private static readonly string Kept = KeptFolders.For("zavod-menu-window-shots");

    [Fact]
    public void TheHeaderButtonOpensTheSideMenuAndItsFirstButtonShowsTheMainMenuGrid()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        using var run = new AppProcess("--scene", "Main Menu", "--exit-after", "90");
        var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
        Assert.NotNull(run.WaitForLine("Scene 'Main Menu' loaded", TimeSpan.FromSeconds(20)));
        Assert.NotNull(run.WaitForLine("First frame drawn", TimeSpan.FromSeconds(20)));

        // Opened straight from the command line, the feed waits for the embedded service and fills.
        CaptureWhen(window, run, "menu-start.png", TimeSpan.FromSeconds(40),
            ("the header bar is in the brand colour", shot => shot.ShareNear(0.2, 0.0, 1.0, 0.08, Brand) > 0.8),
            ("the news feed shows its newest item's title, not an empty page", FeedIsFilled));

        // The header's menu button, top left (window pixels from the top-left corner).
        XInput.ClickUntilLogged(window, run, 45, 45, "Side menu opened");
        // The panel must be in place before the next click, which aims at a section by fixed
        // pixels.
        CaptureWhen(window, run, "side-menu.png", TimeSpan.FromSeconds(10), SideMenuIsOpen);

        // "Главное меню", the side menu's first section.
        XInput.ClickUntilLogged(window, run, 165, 195, "Side menu closed");
        // The closed-menu checks are joined to the page's own, so the grid is not accepted while
        // the panel or its backdrop still covers it.
        CaptureWhen(window, run, "main-menu.png", TimeSpan.FromSeconds(10),
        [
            .. SideMenuIsClosed,
            ("the welcome card sits under the header", shot => shot.ShareNear(0.06, 0.13, 0.94, 0.27, BrandDark) > 0.6),
            ("the first tile of the grid is a white card", shot => shot.ShareNear(0.05, 0.31, 0.47, 0.46, White) > 0.6),
            ("the second tile stands beside it", shot => shot.ShareNear(0.53, 0.31, 0.95, 0.46, White) > 0.6),
            ("each tile has its accent line", shot => shot.ShareNear(0.05, 0.467, 0.47, 0.472, Accent) > 0.6),
            ("the tile's title is written on it", shot => shot.ShareNear(0.05, 0.38, 0.47, 0.42, Ink, 60) > 0.02),
        ]);

        X11Window.RequestClose(window);
        run.AssertExitsCleanly(TimeSpan.FromSeconds(20));
        // Looks for an exception that reached the log even though the process ended cleanly.
        Assert.DoesNotContain(run.Lines, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSideMenuReachesEveryPageAndTheScannerSceneLeadsBack()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        using var run = new AppProcess("--scene", "Main Menu", "--exit-after", "120");
        var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
        Assert.NotNull(run.WaitForLine("First frame drawn", TimeSpan.FromSeconds(20)));
        // The feed must be filled before the tour begins, so the sections are opened with the
        // first content already there.
        CaptureWhen(window, run, "menu-start.png", TimeSpan.FromSeconds(40), ("the news feed has its first page", FeedIsFilled));

        // Section 2 lies at 198 + 66 * 2 = 330 pixels. The picture is checked by absence: less
        // than 30% white in its place means that something other than a blank card is drawn there.
        Section(window, run, SideMenuItemY(2), "history.png",
            ("the first year is written in the brand colour", shot => shot.ShareNear(0.08, 0.40, 0.24, 0.43, Brand) > 0.1),
            ("the year's picture is painted", shot => shot.ShareNear(0.08, 0.52, 0.70, 0.66, White) < 0.3),
            ("the years column stands at the right", shot => shot.ShareNear(0.80, 0.39, 0.94, 0.80, White, 8) > 0.6),
            ("its scrollbar's handle is at the top", shot => shot.ShareNear(0.95, 0.39, 0.97, 0.44, Brand) > 0.5));

        Section(window, run, SideMenuItemY(3), "factories.png",
            ("the first company's call button", shot => shot.ShareNear(0.08, 0.37, 0.48, 0.42, Brand) > 0.6),
            ("and its mail button beside it", shot => shot.ShareNear(0.52, 0.37, 0.92, 0.42, Brand) > 0.6));

        Section(window, run, SideMenuItemY(4), "social.png",
            ("the VK button", shot => shot.ShareNear(0.05, 0.27, 0.95, 0.34, (0x2D, 0x6F, 0xD2)) > 0.7),
            ("the Telegram button", shot => shot.ShareNear(0.05, 0.37, 0.95, 0.44, (0x27, 0x96, 0xD3)) > 0.7),
            ("the YouTube button", shot => shot.ShareNear(0.05, 0.47, 0.95, 0.54, (0xC8, 0x30, 0x2C)) > 0.7));

        Section(window, run, SideMenuItemY(5), "photos.png",
            ("the album search input runs across the top", shot => shot.ShareNear(0.45, 0.115, 0.85, 0.16, White) > 0.9));

        // The tolerance of 4 is what tells a card from the page. DimmedPage divided by the 55% of
        // light the backdrop lets through gives a page colour of about (242, 244, 247), so even
        // its blue is 8 away from white.
        Section(window, run, SideMenuItemY(6), "videos.png",
            ("the video list's search input runs across the top", shot => shot.ShareNear(0.05, 0.115, 0.95, 0.16, White, 4) > 0.8),
            ("the first video card stands under it, pure white on the page's grey", shot => shot.ShareNear(0.03, 0.19, 0.97, 0.6, White, 4) > 0.03));

        // The scene starts on the feed, so its section is visited last, when another page is
        // showing and the tap has to bring the feed back.
        Section(window, run, SideMenuItemY(1), "news.png", ("the feed's large card with its picture", shot => shot.ShareNear(0.06, 0.11, 0.94, 0.40, White) < 0.3), ("the feed is filled", FeedIsFilled));

        // The scanner is opened step by step and not through Section, which waits for the menu to
        // close and then checks the menu scene's header; this tap leaves that scene.
        XInput.ClickUntilLogged(window, run, 45, 45, "Side menu opened");
        CaptureWhen(window, run, "side-menu.png", TimeSpan.FromSeconds(10), SideMenuIsOpen);
        // Section 7 is at 198 + 66 * 7 = 660 pixels; the scene's load line below confirms the tap.
        XInput.Click(window, run, 160, SideMenuItemY(7));
        Assert.NotNull(run.WaitForLine("Scene 'AR Scene' loaded", TimeSpan.FromSeconds(20)));
        // One unit of red away from BrandDark, which the check's tolerance of 30 easily covers.
        var helpHeader = (R: (byte)0x17, G: (byte)0x3A, B: (byte)0x73);
        CaptureWhen(window, run, "ar-scene.png", TimeSpan.FromSeconds(10),
            ("the scanner opens on its help overlay", shot => shot.ShareNear(0.0, 0.0, 1.0, 0.08, helpHeader, 30) > 0.5));

        // The back key leads from the scanner to the menu.
        var loads = run.CountOf("Scene 'Main Menu' loaded");
        // The menu scene has already been logged as loaded at the start, so waiting for the line
        // alone could be met by the old one. The count is taken before the key is pressed, and the
        // wait is for one more: 2 if it was 1.
        XInput.Press(window, run, "Escape", "Escape");
        Assert.True(run.WaitForCount("Scene 'Main Menu' loaded", loads + 1, TimeSpan.FromSeconds(20)), $"the menu loaded again:\n{run.Log}");
        X11Window.RequestClose(window);
        run.AssertExitsCleanly(TimeSpan.FromSeconds(20));
        Assert.DoesNotContain(run.Lines, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// Describes the menu at rest, fully slid in. In the last check, white under a 45% black
    /// backdrop falls to about 140, which is 115 below full white and so outside the tolerance of
    /// 100: even a white page counts as dimmed, and an undimmed one fails.
    /// </summary>
    private static readonly (string What, Func<Screenshot, bool> Holds)[] SideMenuIsOpen =
    [
        ("the side menu's brand block covers the top left", shot => shot.ShareNear(0.02, 0.02, 0.72, 0.14, Brand) > 0.7),
        ("the side menu's white panel lists the sections", shot => shot.ShareNear(0.02, 0.17, 0.72, 0.80, White) > 0.75),
        ("the sections are written on the panel", shot => shot.ShareNear(0.15, 0.17, 0.72, 0.80, Ink, 60) > 0.01),
        // Whatever the page shows there (the page colour, a video's preview), under the backdrop nothing stays bright.
        ("the page is dimmed right of the panel", shot => shot.ShareNear(0.80, 0.60, 1.0, 0.95, White, 100) < 0.02),
    ];

    /// <summary>
    /// The header region starts at 0.2 of the width, pixel 108, clear of the menu button at 45. The
    /// second check fails while the backdrop still darkens more than 5% of the area in the page's
    /// colour.
    /// </summary>
    private static readonly (string What, Func<Screenshot, bool> Holds)[] SideMenuIsClosed =
    [
        ("the header is back in full", shot => shot.ShareNear(0.2, 0.0, 1.0, 0.08, Brand) > 0.8),
        ("the side menu and its backdrop have slid away", shot => shot.ShareNear(0.0, 0.3, 1.0, 0.9, DimmedPage) < 0.05),
    ];

    /// <summary>The middle of a side menu section, in window pixels: sections are 66 pixels apart under the brand block.</summary>
    private static int SideMenuItemY(int index) => 198 + (66 * index);

    /// <summary>Opens the side menu, taps a section and photographs the page once it shows what it should.</summary>
    private static void Section(long window, AppProcess run, int y, string name, params (string What, Func<Screenshot, bool> Holds)[] page)
    {
        // Needs the side menu closed on entry and leaves it closed, which is why calls can follow
        // one another; starting with it open would put this click on the panel and not on the
        // header's button.
        XInput.ClickUntilLogged(window, run, 45, 45, "Side menu opened");
        CaptureWhen(window, run, "side-menu.png", TimeSpan.FromSeconds(10), SideMenuIsOpen);
        XInput.ClickUntilLogged(window, run, 160, y, "Side menu closed");
        // Both sets of checks go into one wait, so a page is photographed after the menu has slid
        // away, and a slow page has 20 seconds to fill.
        CaptureWhen(window, run, name, TimeSpan.FromSeconds(20), [.. SideMenuIsClosed, .. page]);
    }

    /// <summary>The large card's title under its picture: written only once the feed has its first page.</summary>
    private static bool FeedIsFilled(Screenshot shot) => shot.ShareNear(0.05, 0.46, 0.95, 0.52, Ink, 40) > 0.02;

    /// <summary>
    /// Adds this class's folder to the call; the text paired with each check says in words what its
    /// test of the pixels should find.
    /// </summary>
    private static Screenshot CaptureWhen(long window, AppProcess run, string name, TimeSpan timeout, params (string What, Func<Screenshot, bool> Holds)[] checks) =>
        WindowCapture.AssertShows(window, run, name, Kept, timeout, checks);
}
