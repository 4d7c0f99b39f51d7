using Zavod.App.Content;
using Zavod.ContentService.Hosting;

namespace Zavod.Window.Tests;

/// <summary>
/// The AR scene in a real window on the simulated camera, fed by the embedded content and recognition
/// services: the help skipped, the first seed photograph recognised, its video downloaded and then
/// played on the print. Each step is photographed from the X server; copies are kept for a person to look at.
/// </summary>
public sealed class ScannerWindowTests
{
    private static readonly string ContentFolder = KeptFolders.For("zavod-scanner-window-content");
    private static readonly (byte R, byte G, byte B) HelpBlue = (0x17, 0x3A, 0x73);
    private static readonly string Kept = KeptFolders.For("zavod-scanner-window-shots");

    [Fact]
    public async Task TheHelpSkippedTheFirstPrintIsRecognisedAndItsVideoPlaysOnIt()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        await EmbeddedContentService.StartAsync(ContentFolder, 0, SeedSize.Small);
        await EmbeddedContentService.StopAsync();
        using var run = AppProcess.WithSettings($"{{ \"ContentDataFolder\": \"{ContentFolder}\" }}", "--scene", "AR Scene", "--exit-after", "120");
        var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
        Assert.NotNull(run.WaitForLine("Embedded recognition service at", TimeSpan.FromSeconds(60)));
        Assert.NotNull(run.WaitForLine("First frame drawn", TimeSpan.FromSeconds(20)));

        // The help overlay's skip button, top right.
        ScreenWait.SkipHelp(window, run, 450, 57);
        Assert.NotNull(run.WaitForLine("FOUND", TimeSpan.FromSeconds(30)));
        var scanning = WaitForShot(window, run, "print-found.png", s => s.ShareNear(0, 0, 1, 0.12, HelpBlue, 30) < 0.2);
        Assert.True(scanning.ShareNear(0, 0, 1, 0.12, HelpBlue, 30) < 0.2, "the help overlay has slid away from the camera picture");

        Assert.NotNull(run.WaitForLine("TRACKING", TimeSpan.FromSeconds(30)));
        Assert.NotNull(run.WaitForLine("IM HERE", TimeSpan.FromSeconds(20)));
        Assert.NotNull(run.WaitForLine("prepared:", TimeSpan.FromSeconds(20)));
        // The print lies still on the desk: what moves on it is the video playing in its place.
        var first = WindowCapture.Save(window, Path.Combine(run.Root, "video-first.png"));
        var playing = WaitForShot(window, run, "video-on-print.png", s => Difference(first, s, 0.1, 0.3, 0.9, 0.6) > 0.05);
        Assert.True(Difference(first, playing, 0.1, 0.3, 0.9, 0.6) > 0.05, "the picture on the print moves");
        Assert.True(Difference(first, playing, 0.35, 0.1, 0.8, 0.3) < 0.02, "the desk above it stays still");
        Assert.True(playing.ShareNear(0.04, 0.02, 0.31, 0.08, (0x1F, 0x4E, 0x9A), 40) > 0.5, "the way back to the menu is on screen");

        X11Window.RequestClose(window);
        run.AssertExitsCleanly(TimeSpan.FromSeconds(20));
        Assert.DoesNotContain(run.Lines, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    /// <summary>Photographs the window until the condition holds (or 15 s pass) and keeps the last shot.</summary>
    private static Screenshot WaitForShot(long window, AppProcess run, string name, Func<Screenshot, bool> condition)
    {
        var shot = WindowCapture.SaveWhen(window, Path.Combine(run.Root, name), condition, TimeSpan.FromSeconds(15));
        Directory.CreateDirectory(Kept);
        File.Copy(Path.Combine(run.Root, name), Path.Combine(Kept, name), overwrite: true);
        return shot;
    }

    /// <summary>The share of pixels in a region whose colour differs clearly between two shots of the same size.</summary>
    private static double Difference(Screenshot before, Screenshot after, double left, double top, double right, double bottom)
    {
        int changed = 0, total = 0;
        for (var y = (int)(top * before.Height); y < (int)(bottom * before.Height); y += 2)
        {
            for (var x = (int)(left * before.Width); x < (int)(right * before.Width); x += 2)
            {
                var (r1, g1, b1) = before.Pixel(x, y);
                var (r2, g2, b2) = after.Pixel(x, y);
                total++;
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60)
                {
                    changed++;
                }
            }
        }

        return total == 0 ? 0 : (double)changed / total;
    }
}
