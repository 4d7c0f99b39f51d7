using Zavod.App.Content;
using Zavod.ContentService.Hosting;

namespace Zavod.Window.Tests;

/// <summary>
/// The road of a photograph in a real window, as a visitor takes it: the menu's AR entry, the help
/// skipped, the simulated print recognised, its video downloaded and played on the tilted print, full
/// screen with its controls once the print is taken off the desk, and the scanner again after the close
/// button. The seeded content and the recognition service's targets are kept between runs.
/// </summary>
public sealed class ARPlaybackWindowTests
{
    private static readonly (byte R, byte G, byte B) Brand = (0x1F, 0x4E, 0x9A);

    // The tilted print, held farther away, covers about 150 rows of the 960: a moving area of more than
    // 120 rows is the video on it, not a spot (the video's own picture decides how many of its rows change).
    private const int PrintRows = 120;
    private static readonly (byte R, byte G, byte B) Black = (0, 0, 0);
    private static readonly (byte R, byte G, byte B) HelpBlue = (0x17, 0x3A, 0x73);
    private static readonly string Data = KeptFolders.For("zavod-ar-playback-window-data");
    private static readonly string Kept = KeptFolders.For("zavod-ar-playback-window-shots");
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task VideoPlaysOnTheTiltedPrintThenFullScreenWithControlsThenTheScannerAfterTheClose()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        var content = Path.Combine(Data, "content");
        await EmbeddedContentService.StartAsync(content, 0, SeedSize.Small);
        await EmbeddedContentService.StopAsync();
        using var run = AppProcess.WithSettings(
            $"{{ \"ContentDataFolder\": \"{content}\", \"RecognitionDataFolder\": \"{Path.Combine(Data, "recognition")}\" }}", "--exit-after", "240");
        var window = run.WaitForWindow("Zavod", Patience);
        WaitForLine(run, "Scene 'Main Menu' loaded");

        // The side menu's AR entry, then the help overlay's skip button at the top right.
        XInput.ClickUntilLogged(window, run, 45, 45, "Side menu opened");
        ScreenWait.Until(window, run, "ar-side-menu.png", s => s.ShareNear(0.02, 0.02, 0.72, 0.14, Brand, 40) > 0.7, "the side menu open");
        XInput.Click(window, run, 160, 198 + (66 * 7));
        WaitForLine(run, "Scene 'AR Scene' loaded");
        ScreenWait.SkipHelp(window, run, 430, 60);

        // Recognised, downloaded, then played on the print.
        WaitForLine(run, "success");
        WaitForLine(run, "prepared:");

        // The print farther away (the wheel on the simulated desk) and tilted back (Shift and drag), as a
        // visitor holds it at a slant.
        XInput.Xdotool("mousemove", "--window", XInput.Id(window), "150", "250");
        for (var i = 0; i < 4; i++)
        {
            var notches = run.CountOf("Simulated photograph at");
            XInput.Xdotool("click", "5");
            Assert.True(run.WaitForCount("Simulated photograph at", notches + 1, Patience), "the wheel notch was taken");
        }

        Drag(window, run, shift: true, from: (150, 250), to: (150, 150));

        // The print's pictures do not change, the video's do: what changes between two photographs a
        // second apart is the video, and on a tilted print it is a trapezoid. While the tracker still
        // follows the tilt the print itself moves, so the pair is taken again until the area around the
        // print stands still.
        var deadline = DateTime.UtcNow + Patience;
        var first = WaitForScreen(run, window, "video-on-tilted-print.png", s => s.Height > s.Width);
        while (true)
        {
            // The second photograph once the video has moved on over a print-sized area.
            var second = WaitForScreen(run, window, "video-on-tilted-print-later.png", s =>
                s.Height > s.Width && Enumerable.Range(0, s.Height).Count(y => Changed(first, s, threshold: 12).Row(y) > 40) > PrintRows);
            var moving = Changed(first, second, threshold: 12);
            var rows = Enumerable.Range(0, first.Height).Where(y => moving.Row(y) > 40).ToList();
            var top = moving.Row(rows[0] + (rows.Count / 10));
            var bottom = moving.Row(rows[^1] - (rows.Count / 10));
            var settled = moving.Row(first.Height / 20) < 5;
            if (settled || DateTime.UtcNow > deadline)
            {
                Assert.True(settled, "the camera picture around the print stays still");
                Assert.True(rows.Count > PrintRows, $"the video moves over a print-sized area ({rows.Count} rows change)");
                Assert.True(Math.Abs(top - bottom) > 0.08 * Math.Max(top, bottom), $"the video narrows towards the far edge of the tilted print ({top} px against {bottom} px wide)");
                break;
            }

            first = second;
        }

        // Off the desk: the first loss of the application's life is let pass; found again and lost
        // again, the video goes full screen in a wide window, with its controls over it.
        var losses = run.CountOf("is no longer tracked");
        ToggleDesk(window, run);
        Assert.True(run.WaitForCount("is no longer tracked", losses + 1, Patience), "the print lost by the tracker");
        var founds = run.CountOf("FOUND");
        ToggleDesk(window, run);
        Assert.True(run.WaitForCount("FOUND", founds + 1, Patience), "the print found again");
        // The loss the tracker reported went unseen by the application: no LOST, so no full screen. A
        // loss while the print was being tilted would have been that first one already.
        if (losses == 0)
        {
            Assert.DoesNotContain(run.Lines, l => l.Contains("LOST", StringComparison.Ordinal) || l.Contains("Clear signal", StringComparison.Ordinal));
        }
        ToggleDesk(window, run);
        WaitForLine(run, "Clear signal");
        // Three seconds of play untouched hide the controls; a tap on the video brings them back.
        WaitForScreen(run, window, "full-screen.png", s => s.Width > s.Height && s.ShareNear(0.3, 0.84, 0.7, 0.96, Brand) < 0.02);
        XInput.Click(window, run, 700, 300);
        // Once the slides have settled: the bottom row of buttons and the progress bar above it.
        var full = WaitForScreen(run, window, "full-screen-with-controls.png", s =>
            s.Width > s.Height && s.ShareNear(0.45, 0.84, 0.55, 0.96, Brand) > 0.3 && BarShare(s) > 0.6);
        Assert.True(full.ShareNear(0.6, 0.2, 0.8, 0.35, Black, 6) < 0.5, "the video fills the window, not black");
        Assert.True(full.ShareNear(0.0, 0.15, 0.4, 0.7, HelpBlue, 12) < 0.2, "the help overlay put aside in portrait stays out of the wide window");
        var close = WaitForScreen(run, window, "full-screen-close-button.png", s => s.Width > s.Height && s.ShareNear(0.84, 0.05, 0.97, 0.13, Brand, 40) > 0.4);

        // The close button: the scanner again, tall, the camera picture back and the close button gone.
        XInput.Click(window, run, (int)(close.Width * 0.88), (int)(close.Height * 0.07));
        var scanner = WaitForScreen(run, window, "scanner-after-close.png", s =>
            s.Height > s.Width && s.ShareNear(0.0, 0.3, 1.0, 0.7, Black, 6) < 0.2);
        Assert.True(scanner.ShareNear(0.6, 0.0, 1.0, 0.08, Brand, 40) < 0.2, "the close button is gone");
        Assert.True(run.WaitForLine("Camera on", TimeSpan.FromSeconds(5)) is not null);

        X11Window.RequestClose(window);
        run.AssertExitsCleanly(TimeSpan.FromSeconds(20));
        Assert.DoesNotContain(run.Lines, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    /// <summary>How much of the progress bar's row, right of the window's middle, is its fill or its track.</summary>
    private static double BarShare(Screenshot s) =>
        s.ShareNear(0.5, 0.77, 0.84, 0.78, (0xF2, 0xA9, 0x00), 40) + s.ShareNear(0.5, 0.77, 0.84, 0.78, (0x5F, 0x6B, 0x7A), 40);

    /// <summary>
    /// Space takes the print off the simulated desk or puts it back; pressed again only if the simulation did
    /// not log the change ("taken off the desk", "put back on the desk"), so a press a stalled frame lost is not
    /// mistaken for the tracker missing the change.
    /// </summary>
    private static void ToggleDesk(long window, AppProcess run) =>
        XInput.RepeatUntilLogged(run, " the desk", () => XInput.Press(window, run, "space", "Space"), "presses of Space");

    /// <summary>A drag on the simulated desk; with Shift held it tilts the print instead of moving it.</summary>
    private static void Drag(long window, AppProcess run, bool shift, (int X, int Y) from, (int X, int Y) to)
    {
        XInput.Xdotool("windowfocus", "--sync", XInput.Id(window));
        if (shift)
        {
            XInput.KeyDown(run, "shift", "LeftShift");
        }

        XInput.Swipe(window, run, from, to, steps: 10, frameByFrame: true);
        if (shift)
        {
            XInput.KeyUp(run, "shift", "LeftShift");
        }
    }

    /// <summary>Which pixels differ between two photographs of the same size by more than the threshold on some channel.</summary>
    private static ChangeMask Changed(Screenshot a, Screenshot b, int threshold)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var rows = new int[a.Height];
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (r1, g1, b1) = a.Pixel(x, y);
                var (r2, g2, b2) = b.Pixel(x, y);
                if (Math.Abs(r1 - r2) > threshold || Math.Abs(g1 - g2) > threshold || Math.Abs(b1 - b2) > threshold)
                {
                    rows[y]++;
                }
            }
        }

        return new ChangeMask(rows);
    }


    private static void WaitForLine(AppProcess run, string text) => ScreenWait.ForLine(run, text, Patience);

    private static Screenshot WaitForScreen(AppProcess run, long window, string name, Func<Screenshot, bool> condition) =>
        ScreenWait.Until(window, run, name, condition, name, Patience.TotalSeconds, Kept);

    /// <summary>Changed pixels counted per row.</summary>
    private sealed class ChangeMask(int[] rows)
    {
        public int Row(int y) => y >= 0 && y < rows.Length ? rows[y] : 0;
    }
}
