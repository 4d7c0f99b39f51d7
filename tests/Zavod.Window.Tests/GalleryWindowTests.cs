/*
 * Starts the app as a process of its own on the gallery scene and judges its window by captures:
 * each check asks what share of a rectangle, given in fractions of the window, is near a colour.
 * Both tests take the same path: wait until no window with the title is left, start the app, find
 * its window, wait for the first frame in the log, then capture and compare. At the end they ask
 * the window to close and require a clean exit. The colours below are shared by both tests.
 */
namespace Zavod.Window.Tests;

/// <summary>The widget gallery drawn by the real window: colours, fills, text and the clipping of masks and lists.</summary>
public sealed class GalleryWindowTests
{
    private static readonly (byte R, byte G, byte B) Header = (28, 69, 135);
    private static readonly (byte R, byte G, byte B) Green = (41, 140, 84);
    private static readonly (byte R, byte G, byte B) Orange = (245, 158, 10);
    private static readonly (byte R, byte G, byte B) Track = (217, 217, 217);
    private static readonly (byte R, byte G, byte B) Background = (245, 242, 230);
    private static readonly (byte R, byte G, byte B) White = (255, 255, 255);
    private static readonly (byte R, byte G, byte B) RowBlue = (219, 232, 250);

    [Fact]
    public void GalleryDrawsItsWidgetsAndClipsWhatMasksHide()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        // Has to come before the app is started, or it would find this test's own window and wait
        // for the whole deadline.
        WaitForNoOtherWindow();
        using var run = new AppProcess("--scene", "gallery", "--exit-after", "60");
        var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
        Assert.NotNull(run.WaitForLine("First frame drawn", TimeSpan.FromSeconds(20)));
        // High shares of a widget's colour show that it is drawn; high shares of Background show
        // that nothing spills there, and low ones that something covers it. At 540 px wide the
        // progress fill is checked from about 27 to 237 px and the empty track from 259 to 297 px,
        // so the edge between them is left out. The strip beside the masked picture is only some
        // 11 px wide, from 172 to 182 px.
        var shot = WindowCapture.AssertShows(window, run, "gallery.png", KeptFolders.For("zavod-gallery-window-shots"), TimeSpan.FromSeconds(20),
            ("the header bar is blue", shot => shot.ShareNear(0.02, 0.01, 0.2, 0.07, Header) > 0.95),
            ("the header's title is drawn in white", shot => shot.ShareNear(0.25, 0.01, 0.75, 0.07, White) > 0.05),
            ("the button is green around its caption", shot => shot.ShareNear(0.05, 0.26, 0.45, 0.31, Green) > 0.6),
            ("the button's caption is drawn", shot => shot.ShareNear(0.05, 0.26, 0.45, 0.31, White) > 0.02),
            ("the progress fill covers 60 % of its track", shot => shot.ShareNear(0.05, 0.41, 0.44, 0.43, Orange, tolerance: 12) > 0.95),
            ("the rest of the track is empty", shot => shot.ShareNear(0.48, 0.41, 0.55, 0.43, Track, tolerance: 12) > 0.95),
            ("the raw image shows its texture", shot => shot.ShareNear(0.05, 0.455, 0.3, 0.6, Background, tolerance: 6) < 0.05),
            ("the masked picture does not spill out of its slot", shot => shot.ShareNear(0.318, 0.46, 0.338, 0.59, Background, tolerance: 6) > 0.95),
            ("the list's rows are clipped at the bottom of its view", shot => shot.ShareNear(0.08, 0.982, 0.9, 0.998, Background, tolerance: 6) > 0.95),
            ("the list covers its view", shot => shot.ShareNear(0.05, 0.62, 0.9, 0.97, Background, tolerance: 6) < 0.02),
            ("the first row is at the top of the list", shot => shot.ShareNear(0.08, 0.63, 0.3, 0.68, RowBlue, tolerance: 6) > 0.95));
        X11Window.RequestClose(window);
        run.AssertExitsCleanly(TimeSpan.FromSeconds(20));
        // The rectangles above are fractions and would fit other sizes too, so the window's size
        // is checked by itself.
        Assert.Equal((540, 960), (shot.Width, shot.Height));
    }

    [Fact]
    public void TheMouseWheelScrollsTheListUnderThePointer()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        WaitForNoOtherWindow();
        using var run = new AppProcess("--scene", "gallery", "--exit-after", "90");
        var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
        Assert.NotNull(run.WaitForLine("First frame drawn", TimeSpan.FromSeconds(20)));
        var kept = KeptFolders.For("zavod-gallery-window-shots");
        // The blue row has to be seen at the top first: the scroll check below only asks whether
        // it has gone, and would be true at once on a list not yet drawn.
        WindowCapture.AssertShows(window, run, "gallery.png", kept, TimeSpan.FromSeconds(20),
            ("the gallery is drawn", shot => shot.ShareNear(0.02, 0.01, 0.2, 0.07, Header) > 0.95),
            ("the first (blue) row is at the top of the list", shot => shot.ShareNear(0.08, 0.63, 0.3, 0.68, RowBlue, tolerance: 6) > 0.95));

        // One notch down over the list moves it by one row: where the first (blue) row was, the second (white) shows.
        // The window learns where the pointer is from its own frames: a notch that comes before is lost, so
        // another is sent only when the list has not moved at all.
        XInput.Xdotool("mousemove", "--window", XInput.Id(window), "270", "800");
        // Less than half blue means that the list has moved, not yet that it has come to rest on
        // the next row. The pointer, at y 800 of 960 or about 0.83, is within the list's view,
        // which spans 0.62 to 0.97.
        static bool Scrolled(Screenshot shot) => shot.ShareNear(0.08, 0.63, 0.3, 0.68, RowBlue, tolerance: 6) < 0.5;
        var path = Path.Combine(run.Root, "scrolled.png");
        var shot = WindowCapture.Save(window, path);
        // At most five notches, each given up to two seconds to show. If the first is lost, the
        // capture is still blue and a second is sent; once the row has left, the loop ends, so the
        // list isn't scrolled further.
        for (var notch = 0; notch < 5 && !Scrolled(shot); notch++)
        {
            // Button 5 is the wheel turned down in X.
            XInput.Xdotool("click", "5");
            shot = WindowCapture.SaveWhen(window, path, Scrolled, TimeSpan.FromSeconds(2));
        }

        // Stricter than Scrolled: the white row must fill the place of the blue one, which also
        // fails the test if no notch had an effect. The green button shows that the list scrolled
        // and not the whole screen.
        shot = WindowCapture.AssertShows(window, run, "scrolled.png", kept, TimeSpan.FromSeconds(5),
            ("the second row moved up to the top", s => s.ShareNear(0.08, 0.63, 0.3, 0.68, White, tolerance: 6) > 0.95),
            ("the rest of the screen stays where it was", s => s.ShareNear(0.05, 0.26, 0.45, 0.31, Green) > 0.6));
        X11Window.RequestClose(window);
        run.AssertExitsCleanly(TimeSpan.FromSeconds(20));
    }

    /// <summary>A window of an earlier test that is still closing would be found by its title instead of ours.</summary>
    private static void WaitForNoOtherWindow()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        // Looks every 100 ms and returns after 15 seconds at the latest, without failing the test,
        // even if a window is still there.
        while (X11Window.FindByName("Zavod") is not null && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
        }
    }
}
