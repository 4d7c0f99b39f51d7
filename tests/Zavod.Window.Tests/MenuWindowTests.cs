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

    private static readonly string Kept = Path.Combine(Path.GetTempPath(), "zavod-menu-window-shots");

    [Fact]
    public void TheHeaderButtonOpensTheSideMenuAndItsFirstButtonShowsTheMainMenuGrid()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        using var run = new AppProcess("--scene", "Main Menu", "--exit-after", "90");
        var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
        Assert.NotNull(run.WaitForLine("Scene 'Main Menu' loaded", TimeSpan.FromSeconds(20)));
        Assert.NotNull(run.WaitForLine("First frame drawn", TimeSpan.FromSeconds(20)));
        Thread.Sleep(500);

        var start = Capture(window, run, "menu-start.png");
        Assert.True(start.ShareNear(0.2, 0.0, 1.0, 0.08, Brand) > 0.8, "the header bar is in the brand colour");

        // The header's menu button, top left (window pixels from the top-left corner).
        XInput.Click(window, 45, 45);
        Thread.Sleep(700);
        var side = Capture(window, run, "side-menu.png");
        Assert.True(side.ShareNear(0.02, 0.02, 0.72, 0.14, Brand) > 0.7, "the side menu's brand block covers the top left");
        Assert.True(side.ShareNear(0.02, 0.17, 0.72, 0.80, White) > 0.75, "the side menu's white panel lists the sections");
        Assert.True(side.ShareNear(0.15, 0.17, 0.72, 0.80, Ink, 60) > 0.01, "the sections are written on the panel");
        Assert.True(side.ShareNear(0.80, 0.60, 1.0, 0.95, DimmedPage) > 0.8, "the page is dimmed right of the panel");

        // "Главное меню", the side menu's first section.
        XInput.Click(window, 165, 195);
        Thread.Sleep(700);
        var menu = Capture(window, run, "main-menu.png");
        Assert.True(menu.ShareNear(0.2, 0.0, 1.0, 0.08, Brand) > 0.8, "the header is back in full");
        Assert.True(menu.ShareNear(0.0, 0.3, 1.0, 0.9, DimmedPage) < 0.05, "the side menu and its backdrop have slid away");
        Assert.True(menu.ShareNear(0.06, 0.13, 0.94, 0.27, BrandDark) > 0.6, "the welcome card sits under the header");
        Assert.True(menu.ShareNear(0.05, 0.31, 0.47, 0.46, White) > 0.6, "the first tile of the grid is a white card");
        Assert.True(menu.ShareNear(0.53, 0.31, 0.95, 0.46, White) > 0.6, "the second tile stands beside it");
        Assert.True(menu.ShareNear(0.05, 0.467, 0.47, 0.472, Accent) > 0.6, "each tile has its accent line");
        Assert.True(menu.ShareNear(0.05, 0.38, 0.47, 0.42, Ink, 60) > 0.02, "the tile's title is written on it");

        X11Window.RequestClose(window);
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(20)));
        Assert.DoesNotContain(run.Lines, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSideMenuReachesEveryPageAndTheScannerSceneLeadsBack()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        using var run = new AppProcess("--scene", "Main Menu", "--exit-after", "120");
        var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
        Assert.NotNull(run.WaitForLine("First frame drawn", TimeSpan.FromSeconds(20)));
        Thread.Sleep(500);

        var history = Section(window, run, SideMenuItemY(2), "history.png");
        Assert.True(history.ShareNear(0.08, 0.40, 0.24, 0.43, Brand) > 0.1, "the first year is written in the brand colour");
        Assert.True(history.ShareNear(0.08, 0.52, 0.70, 0.66, White) < 0.3, "the year's picture is painted");
        Assert.True(history.ShareNear(0.80, 0.39, 0.94, 0.80, White, 8) > 0.6, "the years column stands at the right");
        Assert.True(history.ShareNear(0.95, 0.39, 0.97, 0.44, Brand) > 0.5, "its scrollbar's handle is at the top");

        var factories = Section(window, run, SideMenuItemY(3), "factories.png");
        Assert.True(factories.ShareNear(0.08, 0.37, 0.48, 0.42, Brand) > 0.6, "the first company's call button");
        Assert.True(factories.ShareNear(0.52, 0.37, 0.92, 0.42, Brand) > 0.6, "and its mail button beside it");

        var social = Section(window, run, SideMenuItemY(4), "social.png");
        Assert.True(social.ShareNear(0.05, 0.27, 0.95, 0.34, (0x2D, 0x6F, 0xD2)) > 0.7, "the VK button");
        Assert.True(social.ShareNear(0.05, 0.37, 0.95, 0.44, (0x27, 0x96, 0xD3)) > 0.7, "the Telegram button");
        Assert.True(social.ShareNear(0.05, 0.47, 0.95, 0.54, (0xC8, 0x30, 0x2C)) > 0.7, "the YouTube button");

        foreach (var (item, name) in new[] { (5, "photos.png") })
        {
            var placeholder = Section(window, run, SideMenuItemY(item), name);
            Assert.True(placeholder.ShareNear(0.08, 0.11, 0.92, 0.27, White) > 0.7, $"{name}: the page's card");
            Assert.True(placeholder.ShareNear(0.15, 0.11, 0.85, 0.19, Ink, 60) > 0.02, $"{name}: its title");
        }

        var videos = Section(window, run, SideMenuItemY(6), "videos.png");
        Assert.True(videos.ShareNear(0.05, 0.115, 0.95, 0.16, White, 4) > 0.8, "the video list's search input runs across the top");

        // Cards are pure white on the page's grey.
        Assert.True(videos.ShareNear(0.03, 0.19, 0.97, 0.6, White, 4) > 0.03, "the first video card stands under it");

        var news = Section(window, run, SideMenuItemY(1), "news.png");
        Assert.True(news.ShareNear(0.06, 0.11, 0.94, 0.40, White) < 0.3, "the feed's large card with its picture or picture slot");

        XInput.Click(window, 45, 45);
        Thread.Sleep(700);
        XInput.Click(window, 160, SideMenuItemY(7));
        Assert.NotNull(run.WaitForLine("Scene 'AR Scene' loaded", TimeSpan.FromSeconds(20)));
        var helpHeader = (R: (byte)0x17, G: (byte)0x3A, B: (byte)0x73);
        var scanner = Capture(window, run, "ar-scene.png");
        for (var until = DateTime.UtcNow.AddSeconds(10); scanner.ShareNear(0.0, 0.0, 1.0, 0.08, helpHeader, 30) <= 0.5 && DateTime.UtcNow < until;)
        {
            Thread.Sleep(100);
            scanner = Capture(window, run, "ar-scene.png");
        }

        Assert.True(scanner.ShareNear(0.0, 0.0, 1.0, 0.08, helpHeader, 30) > 0.5, "the scanner opens on its help overlay");

        // The back key leads from the scanner to the menu.
        var loads = run.Lines.Count(l => l.Contains("Scene 'Main Menu' loaded", StringComparison.Ordinal));
        XInput.Xdotool("keydown", "--window", XInput.Id(window), "Escape");
        Thread.Sleep(80);
        XInput.Xdotool("keyup", "--window", XInput.Id(window), "Escape");
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (run.Lines.Count(l => l.Contains("Scene 'Main Menu' loaded", StringComparison.Ordinal)) == loads && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
        }

        Assert.Equal(loads + 1, run.Lines.Count(l => l.Contains("Scene 'Main Menu' loaded", StringComparison.Ordinal)));
        X11Window.RequestClose(window);
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(20)));
        Assert.DoesNotContain(run.Lines, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    /// <summary>The middle of a side menu section, in window pixels: sections are 66 pixels apart under the brand block.</summary>
    private static int SideMenuItemY(int index) => 198 + (66 * index);

    /// <summary>Opens the side menu, taps a section and photographs the page it shows.</summary>
    private static Screenshot Section(long window, AppProcess run, int y, string name)
    {
        XInput.Click(window, 45, 45);
        Thread.Sleep(700);
        XInput.Click(window, 160, y);
        Thread.Sleep(700);
        return Capture(window, run, name);
    }

    private static Screenshot Capture(long window, AppProcess run, string name)
    {
        var path = Path.Combine(run.Root, name);
        var shot = WindowCapture.Save(window, path);
        Directory.CreateDirectory(Kept);
        File.Copy(path, Path.Combine(Kept, name), overwrite: true);
        return shot;
    }
}
