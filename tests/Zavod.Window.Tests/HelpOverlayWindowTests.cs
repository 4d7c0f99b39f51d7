using System.Net;
using System.Net.Sockets;

namespace Zavod.Window.Tests;

/// <summary>
/// The AR scene in a real window: the help overlay's three pages turned with its button, the scan interface with
/// its prompt once the overlay has closed, offline and back. Each state is waited for on the screen itself; the
/// photographs are kept for a person to look at.
/// </summary>
public sealed class HelpOverlayWindowTests
{
    internal static readonly (byte R, byte G, byte B) BrandDark = (0x16, 0x3A, 0x73);
    internal static readonly (byte R, byte G, byte B) Accent = (0xF2, 0xA9, 0x00);
    internal static readonly (byte R, byte G, byte B) White = (255, 255, 255);
    private static readonly (byte R, byte G, byte B) DeskTop = (0xE2, 0xDC, 0xD0);
    private static readonly (byte R, byte G, byte B) Sky = (0x9C, 0xC3, 0xE6);
    private static readonly (byte R, byte G, byte B) VideoSky = (0x3B, 0x5B, 0x8C);

        // Window pixels (540 x 960, from the top-left corner) of the overlay's next and skip buttons.
    private const int NextX = 270;
    private const int NextY = 857;

    [Fact]
    public void HelpPagesTurnWithTheNextButtonAndClosingShowsTheScannerWithItsPromptOfflineAndBack()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        var port = ScreenWait.FreePort();
        using var run = AppProcess.WithSettings($"{{ \"RecognitionHost\": \"https://127.0.0.1:{port}/\" }}", "--scene", "AR Scene", "--exit-after", "120");
        var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
        Assert.NotNull(run.WaitForLine("First frame drawn", TimeSpan.FromSeconds(20)));

        var first = ScreenWait.Until(window, run, "ar-help-1.png", s => PageInPlace(s) && MarkerSettled(s, 1) && s.ShareNear(0.4, 0.36, 0.6, 0.40, Sky) > 0.5, "page one in place");
        AssertHelpPage(first, 1);
        Assert.True(first.ShareNear(0.4, 0.36, 0.6, 0.40, VideoSky) < 0.05, "page one shows the print before its video");

        XInput.Click(window, run, NextX, NextY);
        var second = ScreenWait.Until(window, run, "ar-help-2.png", s => PageInPlace(s) && MarkerSettled(s, 2) && s.ShareNear(0.4, 0.36, 0.6, 0.40, VideoSky) > 0.3, "page two in place");
        AssertHelpPage(second, 2);
        Assert.True(second.ShareNear(0.22, 0.36, 0.3, 0.42, VideoSky) < 0.05, "on page two the video is inside the upright phone");

        XInput.Click(window, run, NextX, NextY);
        var third = ScreenWait.Until(window, run, "ar-help-3.png", s => PageInPlace(s) && MarkerSettled(s, 3) && s.ShareNear(0.22, 0.36, 0.3, 0.42, VideoSky) > 0.3, "page three in place");
        AssertHelpPage(third, 3);

        // «ГОТОВО» closes the overlay: the camera picture and the scanner's prompt, offline while the service's port is shut.
        XInput.Click(window, run, NextX, NextY);
        var offline = ScreenWait.Until(window, run, "ar-scan-offline.png", s => ScannerInPlace(s) && s.ShareNear(0.17, 0.82, 0.26, 0.87, White, 60) > 0.05, "the scanner with the offline prompt");
        Assert.True(offline.ShareNear(0, 0.1, 1, 0.2, BrandDark, 8) < 0.3, "the overlay has slid away");

        var service = new TcpListener(IPAddress.Loopback, port);
        service.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        service.Start();
        try
        {
            var online = ScreenWait.Until(window, run, "ar-scan.png", s => ScannerInPlace(s) && s.ShareNear(0.17, 0.82, 0.26, 0.87, White, 60) < 0.01, "the prompt back online");
            Assert.True(online.ShareNear(0.3, 0.82, 0.7, 0.87, White, 60) > 0.05, "the prompt's first line is written");
            Assert.True(online.ShareNear(0.3, 0.87, 0.7, 0.92, White, 60) > 0.05, "and its second line");
        }
        finally
        {
            service.Stop();
        }

        X11Window.RequestClose(window);
        run.AssertExitsCleanly(TimeSpan.FromSeconds(20));
        Assert.DoesNotContain(run.Lines, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    private static void AssertHelpPage(Screenshot shot, int page)
    {
        Assert.True(shot.ShareNear(0, 0.94, 1, 1, BrandDark, 8) > 0.9, "the overlay's ground covers the bottom");
        Assert.True(shot.ShareNear(0.3, 0.12, 0.7, 0.15, White, 60) > 0.05, "the title is written over the picture");
        Assert.True(shot.ShareNear(0.15, 0.67, 0.85, 0.74, White, 60) > 0.03, "the page's caption is written under it");
        Assert.True(shot.ShareNear(0.16, 0.86, 0.84, 0.92, Accent) > 0.6, "the next button is there");
        Assert.True(shot.ShareNear(0.4, 0.87, 0.6, 0.91, BrandDark, 60) > 0.05, "with its label");

        // The page's marker has grown into a diamond; the others stay small squares.
        for (var marker = 1; marker <= 3; marker++)
        {
            var share = MarkerShare(shot, marker);
            if (marker == page)
            {
                Assert.True(share > 0.28, $"marker {marker} is the active diamond ({share:0.00})");
            }
            else
            {
                Assert.InRange(share, 0.08, 0.22);
            }
        }
    }

    /// <summary>How much of the box around a page marker its accent colour fills.</summary>
    private static double MarkerShare(Screenshot shot, int marker)
    {
        var x = (270 + ((marker - 2) * 45)) / 540.0;
        return shot.ShareNear(x - 0.04, 0.775, x + 0.04, 0.82, Accent);
    }

    /// <summary>The page's marker has finished turning into a diamond.</summary>
    private static bool MarkerSettled(Screenshot shot, int page) =>
        MarkerShare(shot, page) > 0.28 && Enumerable.Range(1, 3).Where(m => m != page).All(m => MarkerShare(shot, m) < 0.22);

    /// <summary>A help picture at rest: the desk starts right at its left edge, the overlay's ground just beside it.</summary>
    private static bool PageInPlace(Screenshot shot) =>
        shot.ShareNear(0.105, 0.21, 0.12, 0.26, DeskTop, 12) > 0.9 && shot.ShareNear(0.08, 0.21, 0.095, 0.26, BrandDark, 8) > 0.9;

    /// <summary>The scan interface slid fully in: its prompt's dark panel from edge to edge of its place.</summary>
    private static bool ScannerInPlace(Screenshot shot) => DarkShare(shot, 0.08, 0.815, 0.92, 0.925) > 0.55 && DarkShare(shot, 0.93, 0.815, 1, 0.925) < 0.5;

    private static double DarkShare(Screenshot shot, double left, double top, double right, double bottom)
    {
        var hits = 0;
        var total = 0;
        for (var y = (int)(top * shot.Height); y < (int)(bottom * shot.Height); y++)
        {
            for (var x = (int)(left * shot.Width); x < (int)(right * shot.Width); x++)
            {
                var (r, g, b) = shot.Pixel(x, y);
                total++;
                hits += r + g + b < 200 ? 1 : 0;
            }
        }

        return total == 0 ? 0 : hits / (double)total;
    }
}
