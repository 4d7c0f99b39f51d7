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
        Click(window, 45, 45);
        Thread.Sleep(700);
        var side = Capture(window, run, "side-menu.png");
        Assert.True(side.ShareNear(0.02, 0.02, 0.72, 0.14, Brand) > 0.7, "the side menu's brand block covers the top left");
        Assert.True(side.ShareNear(0.02, 0.17, 0.72, 0.80, White) > 0.75, "the side menu's white panel lists the sections");
        Assert.True(side.ShareNear(0.15, 0.17, 0.72, 0.80, Ink, 60) > 0.01, "the sections are written on the panel");
        Assert.True(side.ShareNear(0.80, 0.60, 1.0, 0.95, DimmedPage) > 0.8, "the page is dimmed right of the panel");

        // "Главное меню", the side menu's first section.
        Click(window, 165, 195);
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

    private static Screenshot Capture(long window, AppProcess run, string name)
    {
        var path = Path.Combine(run.Root, name);
        var shot = WindowCapture.Save(window, path);
        Directory.CreateDirectory(Kept);
        File.Copy(path, Path.Combine(Kept, name), overwrite: true);
        return shot;
    }

    private static void Click(long window, int x, int y)
    {
        // A press and release in the same frame is lost: hold the button a little.
        Xdotool("mousemove", "--window", window.ToString(CultureInfo.InvariantCulture), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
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
