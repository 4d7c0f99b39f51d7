using Zavod.App.Content;
using Zavod.ContentService.Hosting;

namespace Zavod.Window.Tests;

/// <summary>
/// The photo albums in a real window, fed by the embedded content service with its full seed: the section
/// opened from the side menu, a search, an album with its pictures, the big photo swiped and pinched with
/// Ctrl+drag, then closed with Escape. Every step waits for what the screen shows; copies are kept to look at.
/// </summary>
public sealed class PhotosWindowTests
{
    private static readonly (byte R, byte G, byte B) White = (255, 255, 255);
    private static readonly (byte R, byte G, byte B) Page = (0xF2, 0xF4, 0xF7);
    private static readonly (byte R, byte G, byte B) Slot = (0xD9, 0xE1, 0xEC);
    private static readonly (byte R, byte G, byte B) Ink = (0x1B, 0x1F, 0x24);
    private static readonly (byte R, byte G, byte B) Dimmed = (133, 134, 136);
    private static readonly (byte R, byte G, byte B) Backdrop = (0x10, 0x13, 0x17);
    private static readonly string ContentFolder = KeptFolders.For("zavod-photos-window-content");
    private static readonly string Kept = KeptFolders.For("zavod-photos-window-shots");

    [Fact]
    public async Task SearchOpenAnAlbumSwipeAndPinchTheBigPhotoThenCloseItWithEscape()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        await EmbeddedContentService.StartAsync(ContentFolder, 0, SeedSize.Full);
        await EmbeddedContentService.StopAsync();
        using var run = AppProcess.WithSettings($"{{ \"ContentDataFolder\": \"{ContentFolder}\", \"EmbeddedContentPort\": 0 }}", "--scene", "Main Menu", "--exit-after", "150");
        var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
        Assert.NotNull(run.WaitForLine("First frame drawn", TimeSpan.FromSeconds(20)));

        // The side menu, then its "Фотографии" (the sixth section).
        XInput.ClickUntilLogged(window, run, 45, 45, "Side menu opened");
        Until(window, run, "side-menu.png", s => s.ShareNear(0.02, 0.17, 0.72, 0.80, White) > 0.75, "the side menu is open");
        XInput.ClickUntilLogged(window, run, 160, 198 + (66 * 5), "Side menu closed");
        WaitForLines(run, "/media/thumbs/album-", 10);
        var list = Until(window, run, "photos-list.png", s => s.ShareNear(0, 0.2, 0.02, 0.9, Page, 6) > 0.9 && s.ShareNear(0.4, 0.2, 1, 0.9, Dimmed, 12) < 0.01 && s.ShareNear(0.03, 0.20, 0.34, 0.33, Slot) < 0.1, "the side menu is gone and the first card shows its picture");
        Assert.True(list.ShareNear(0.45, 0.115, 0.85, 0.16, White) > 0.9, "the search input is white across the top");
        Assert.True(list.ShareNear(0.38, 0.2, 0.95, 0.34, Ink, 40) > 0.01, "the first card has a title");
        Assert.True(list.ShareNear(0.03, 0.37, 0.34, 0.50, Slot) < 0.1, "the second card shows its picture");

        // A search: the one album of 2024.
        XInput.Click(window, run, 200, 132);
        XInput.Xdotool("type", "--delay", "60", "2024");
        XInput.Xdotool("key", "--window", XInput.Id(window), "Return");
        Assert.NotNull(run.WaitForLine("День машиностроителя 2024", TimeSpan.FromSeconds(20)));
        var found = Until(window, run, "photos-search.png", s => s.ShareNear(0.03, 0.37, 0.97, 0.52, Page) > 0.9, "one card is left");
        Assert.True(found.ShareNear(0.38, 0.2, 0.95, 0.34, Ink, 40) > 0.01, "the card has its title");

        // The album: its pictures arrive one after another into sets of four.
        XInput.Click(window, run, 300, 255);
        WaitForLines(run, "Adding image", 10);
        var album = Until(window, run, "album.png", s => s.ShareNear(0.05, 0.13, 0.47, 0.36, Slot) < 0.1 && s.ShareNear(0.53, 0.13, 0.95, 0.36, Slot) < 0.1, "the first set shows its pictures");
        Assert.True(album.ShareNear(0.05, 0.40, 0.47, 0.62, Slot) < 0.1, "the second row of the set is filled");

        // The big photo of the first (square) picture: picture across the middle, dark above and below.
        XInput.Click(window, run, 143, 233);
        var square = Until(window, run, "big-square.png", s => s.ShareNear(0.1, 0.12, 0.9, 0.2, Backdrop, 10) > 0.9 && s.ShareNear(0.1, 0.3, 0.9, 0.34, Backdrop, 10) < 0.2, "the square picture fills the width");

        // A swipe to the left shows the next picture, a landscape one: dark where the square one was.
        XInput.Swipe(window, run, (430, 520), (150, 520));
        Until(window, run, "big-landscape.png", s => s.ShareNear(0.1, 0.3, 0.9, 0.34, Backdrop, 10) > 0.9 && s.ShareNear(0.1, 0.45, 0.9, 0.6, Backdrop, 10) < 0.2, "the landscape picture is shown");
        Assert.True(square.ShareNear(0.0, 0.9, 0.2, 1.0, White, 200) < 0.5, "the first picture has no previous button, only the dark view");

        // Ctrl+drag away from the centre spreads the two fingers: the picture grows over the dark bands.
        Pinch(window, run, (330, 560), (470, 760));
        // The zoom eases in after the fingers: wait until it has grown over both bands.
        Until(window, run, "big-zoomed.png", s => s.ShareNear(0.1, 0.3, 0.9, 0.34, Backdrop, 10) < 0.2 && s.ShareNear(0.1, 0.12, 0.9, 0.2, Backdrop, 10) < 0.5, "the picture is zoomed in, up towards the header");

        // Escape closes the big photo and the grid is back; a second Escape returns to the list.
        XInput.Press(window, run, "Escape", "Escape");
        Until(window, run, "album-again.png", s => s.ShareNear(0, 0.12, 0.025, 0.9, Page, 6) > 0.9 && s.ShareNear(0.05, 0.13, 0.47, 0.36, Slot) < 0.1, "the grid is shown again, in its margins");
        XInput.Press(window, run, "Escape", "Escape");
        Until(window, run, "list-again.png", s => s.ShareNear(0.45, 0.115, 0.85, 0.16, White) > 0.9, "the album list is back");

        X11Window.RequestClose(window);
        run.AssertExitsCleanly(TimeSpan.FromSeconds(20));
        File.WriteAllText(Path.Combine(Kept, "app.log"), run.Log);
        Assert.DoesNotContain(run.Lines, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.Contains("[ERROR]", StringComparison.Ordinal) && (l.Contains("Photo", StringComparison.Ordinal) || l.Contains("/media/", StringComparison.Ordinal)));
    }

    private static void WaitForLines(AppProcess run, string text, int count) =>
        Assert.True(run.WaitForCount(text, count, TimeSpan.FromSeconds(30)), $"{count} lines with '{text}' in the log:\n{run.Log}");

    /// <summary>Photographs the window until what it shows meets the condition; keeps the last picture.</summary>
    private static Screenshot Until(long window, AppProcess run, string name, Func<Screenshot, bool> condition, string what)
    {
        var path = Path.Combine(run.Root, name);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            var shot = WindowCapture.Save(window, path);
            var met = condition(shot);
            if (met || DateTime.UtcNow > deadline)
            {
                Directory.CreateDirectory(Kept);
                File.Copy(path, Path.Combine(Kept, name), overwrite: true);
                Assert.True(met, $"{what} ({name})");
                return shot;
            }

            Thread.Sleep(100);
        }
    }

    /// <summary>Two fingers on a mouse: a drag with Ctrl held, the second finger mirrored around the centre.</summary>
    private static void Pinch(long window, AppProcess run, (int X, int Y) from, (int X, int Y) to)
    {
        XInput.Xdotool("windowfocus", "--sync", XInput.Id(window));
        XInput.KeyDown(run, "ctrl", "LeftControl");
        XInput.Swipe(window, run, from, to, steps: 10, frameByFrame: true);
        XInput.KeyUp(run, "ctrl", "LeftControl");
    }
}
