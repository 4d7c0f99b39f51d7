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
        WaitForNoOtherWindow();
        using var run = new AppProcess("--scene", "gallery", "--screenshot", "{root}/gallery.png", "--screenshot-after", "1");
        var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
        Assert.NotNull(run.WaitForLine("Screenshot saved", TimeSpan.FromSeconds(20)));
        var shot = Screenshot.Load(Path.Combine(run.Root, "gallery.png"));
        X11Window.RequestClose(window);
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(20)));

        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(shot.ShareNear(0.02, 0.01, 0.2, 0.07, Header) > 0.95, "the header bar is blue");
        Assert.True(shot.ShareNear(0.25, 0.01, 0.75, 0.07, White) > 0.05, "the header's title is drawn in white");
        Assert.True(shot.ShareNear(0.05, 0.26, 0.45, 0.31, Green) > 0.6, "the button is green around its caption");
        Assert.True(shot.ShareNear(0.05, 0.26, 0.45, 0.31, White) > 0.02, "the button's caption is drawn");
        Assert.True(shot.ShareNear(0.05, 0.41, 0.44, 0.43, Orange, tolerance: 12) > 0.95, "the progress fill covers 60 % of its track");
        Assert.True(shot.ShareNear(0.48, 0.41, 0.55, 0.43, Track, tolerance: 12) > 0.95, "the rest of the track is empty");
        Assert.True(shot.ShareNear(0.05, 0.455, 0.3, 0.6, Background, tolerance: 6) < 0.05, "the raw image shows its texture");
        Assert.True(shot.ShareNear(0.318, 0.46, 0.338, 0.59, Background, tolerance: 6) > 0.95, "the masked picture does not spill out of its slot");
        Assert.True(shot.ShareNear(0.08, 0.982, 0.9, 0.998, Background, tolerance: 6) > 0.95, "the list's rows are clipped at the bottom of its view");
        Assert.True(shot.ShareNear(0.05, 0.62, 0.9, 0.97, Background, tolerance: 6) < 0.02, "the list covers its view");
        Assert.True(shot.ShareNear(0.08, 0.63, 0.3, 0.68, RowBlue, tolerance: 6) > 0.95, "the first row is at the top of the list");
    }

    [Fact]
    public void TheMouseWheelScrollsTheListUnderThePointer()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        WaitForNoOtherWindow();
        using var run = new AppProcess("--scene", "gallery", "--screenshot", "{root}/scrolled.png", "--screenshot-after", "7");
        var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
        Assert.NotNull(run.WaitForLine("Scene 'gallery' loaded", TimeSpan.FromSeconds(20)));
        Thread.Sleep(1000);

        // One notch down over the list moves it by one row: where the first (blue) row was, the second (white) shows.
        // Generous pauses: on a loaded machine the window's first frames and xdotool itself can be slow.
        XInput.Xdotool("mousemove", "--window", window.ToString(System.Globalization.CultureInfo.InvariantCulture), "270", "800");
        Thread.Sleep(500);
        XInput.Xdotool("click", "5");
        Assert.NotNull(run.WaitForLine("Screenshot saved", TimeSpan.FromSeconds(20)));
        var shot = Screenshot.Load(Path.Combine(run.Root, "scrolled.png"));
        X11Window.RequestClose(window);
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(20)));

        Assert.True(shot.ShareNear(0.08, 0.63, 0.3, 0.68, White, tolerance: 6) > 0.95, "the second row moved up to the top");
        Assert.True(shot.ShareNear(0.05, 0.26, 0.45, 0.31, Green) > 0.6, "the rest of the screen stays where it was");
    }

    /// <summary>A window of an earlier test that is still closing would be found by its title instead of ours.</summary>
    private static void WaitForNoOtherWindow()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (X11Window.FindByName("Zavod") is not null && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
        }
    }
}
