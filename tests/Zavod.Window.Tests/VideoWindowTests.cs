using Zavod.App.Content;
using Zavod.ContentService.Hosting;

namespace Zavod.Window.Tests;

/// <summary>
/// The video list and its full-screen player in a real window, fed by the embedded content service with its
/// full seed (kept between runs). Every step waits until the screen shows the state it is after.
/// </summary>
public sealed class VideoWindowTests
{
    private static readonly (byte R, byte G, byte B) White = (255, 255, 255);
    private static readonly (byte R, byte G, byte B) Brand = (0x1F, 0x4E, 0x9A);
    private static readonly (byte R, byte G, byte B) PicturePlaceholder = (0xD9, 0xE1, 0xEC);
    private static readonly (byte R, byte G, byte B) Ink = (0x1B, 0x1F, 0x24);
    private static readonly (byte R, byte G, byte B) CloseFill = (0xB9, 0x1C, 0x1C);
    private static readonly (byte R, byte G, byte B) Black = (0, 0, 0);
    private static readonly string ContentFolder = KeptFolders.For("zavod-videos-window-content");
    private static readonly string Kept = KeptFolders.For("zavod-videos-window-shots");
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task ACardPlaysFullScreenWithControlsThatHideAndTheCloseButtonBringsTheListBack()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        await EmbeddedContentService.StartAsync(ContentFolder, 0, SeedSize.Full);
        await EmbeddedContentService.StopAsync();
        using var run = AppProcess.WithSettings($"{{ \"ContentDataFolder\": \"{ContentFolder}\" }}", "--exit-after", "150");
        var window = run.WaitForWindow("Zavod", Patience);

        // Started from the logo, as a visitor starts it: the content service is up when the menu opens.
        WaitForLine(run, "Scene 'Main Menu' loaded");
        WaitForLine(run, "/media/news/");

        // The side menu's videos section.
        XInput.ClickUntilLogged(window, run, 45, 45, "Side menu opened");
        WaitForScreen(run, window, "side menu", s => s.ShareNear(0.02, 0.17, 0.72, 0.80, White) > 0.75);
        XInput.ClickUntilLogged(window, run, 160, 198 + (66 * 6), "Side menu closed");
        WaitForLine(run, "/media/previews/");
        // Once the side menu has slid away the header is whole again.
        // (and its dimming has faded from the page: the search input is white again).
        var list = WaitForScreen(run, window, "video-list.png", s =>
            s.ShareNear(0.2, 0.0, 1.0, 0.08, Brand) > 0.8 && s.ShareNear(0.06, 0.2, 0.94, 0.48, PicturePlaceholder) < 0.05
            && s.ShareNear(0.05, 0.105, 0.95, 0.165, White) > 0.6 && s.ShareNear(0.05, 0.53, 0.95, 0.60, Ink, 40) > 0.02);
        Assert.True(list.ShareNear(0.05, 0.105, 0.95, 0.165, White) > 0.6, "the search input runs across the top");
        Assert.True(list.ShareNear(0.45, 0.31, 0.55, 0.37, (0x40, 0x40, 0x40), 64) > 0.5, "the play sign sits on the first card's preview");
        Assert.True(list.ShareNear(0.05, 0.53, 0.95, 0.60, Ink, 40) > 0.02, "the first card's name is written under its date");

        // A tap on the first card's preview: the video plays over the whole window, which turns wide.
        XInput.Click(window, run, 270, 330);
        WaitForLine(run, "prepared:");
        var playing = WaitForScreen(run, window, "playing-with-controls.png", s =>
            s.Width > s.Height && s.ShareNear(0.86, 0.04, 0.98, 0.14, CloseFill) > 0.5 && s.ShareNear(0.3, 0.3, 0.7, 0.6, Black, 8) < 0.5);
        Assert.True(playing.ShareNear(0.478, 0.46, 0.49, 0.54, White, 40) > 0.8, "the big pause sign is in the middle");
        Assert.True(playing.ShareNear(0.45, 0.84, 0.55, 0.96, Brand) > 0.4, "the small pause button is in the bottom row");
        Assert.True(playing.ShareNear(0.16, 0.763, 0.84, 0.773, (0xF2, 0xA9, 0x00), 40) + playing.ShareNear(0.16, 0.763, 0.84, 0.773, (0x5F, 0x6B, 0x7A), 40) > 0.8,
            "the progress bar runs across above the buttons");

        // Playing untouched, the controls slide and fade away after 3 s; the close button stays.
        var hidden = WaitForScreen(run, window, "controls-hidden.png", s =>
            s.ShareNear(0.478, 0.46, 0.49, 0.54, White, 40) < 0.6 && s.ShareNear(0.0, 0.7, 1.0, 1.0, Brand) < 0.01 && s.ShareNear(0.16, 0.75, 0.84, 1.0, (0x5F, 0x6B, 0x7A), 8) < 0.01);
        Assert.True(hidden.ShareNear(0.86, 0.04, 0.98, 0.14, CloseFill) > 0.5, "the close button stays in view");
        Assert.True(hidden.ShareNear(0.2, 0.2, 0.8, 0.8, Black, 8) < 0.5, "the video goes on under the hidden controls");

        // The close button ends the video: the list comes back in a tall window.
        XInput.Click(window, run, (int)(hidden.Width * 0.92), (int)(hidden.Height * 0.09));
        var menu = WaitForScreen(run, window, "menu-after-close.png", s =>
            s.Height > s.Width && s.ShareNear(0.2, 0.0, 1.0, 0.08, Brand) > 0.8);
        Assert.True(menu.ShareNear(0.05, 0.105, 0.95, 0.165, White) > 0.6, "the list's search input is back");
        Assert.True(menu.ShareNear(0.06, 0.12, 0.94, 0.42, PicturePlaceholder) < 0.05, "the first card's preview is back");
        Assert.True(menu.ShareNear(0.0, 0.5, 1.0, 0.9, Black, 8) < 0.01, "nothing of the video is left");

        X11Window.RequestClose(window);
        run.AssertExitsCleanly(TimeSpan.FromSeconds(20));
        Assert.DoesNotContain(run.Lines, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.Contains("cannot be played", StringComparison.Ordinal));
    }

    private static void WaitForLine(AppProcess run, string text) => ScreenWait.ForLine(run, text, Patience);

    private static Screenshot WaitForScreen(AppProcess run, long window, string name, Func<Screenshot, bool> condition) =>
        ScreenWait.Until(window, run, name, condition, name, Patience.TotalSeconds, Kept);
}
