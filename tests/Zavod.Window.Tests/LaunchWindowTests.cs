/*
 * Starts the app as a child process and judges each start and stop by its log lines, exit code
 * and, for the logo, the window's pixels. The normal path goes from logo to menu to a close
 * request, and the signal cases end the same run from outside. The remaining tests cover starts
 * that fail early, where the exit code tells a missing font (1) from an unusable scene or display
 * (2). Tests share no running app: each makes its own process and waits for a log line before its
 * next step.
 */
using System.Globalization;

namespace Zavod.Window.Tests;

public sealed class LaunchWindowTests
{
    private static readonly (byte R, byte G, byte B) Brand = (0x1F, 0x4E, 0x9A);
    private static readonly (byte R, byte G, byte B) White = (255, 255, 255);

    [Fact]
    public void AppShowsTheLogoOpensTheMenuAfterTheWaitAndExitsCleanlyOnClose()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        using var run = new AppProcess();
        var window = run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
        Assert.NotNull(run.WaitForLine("First frame drawn", TimeSpan.FromSeconds(20)));

        // Regions are fractions of the window, as left, top, right, bottom: 0.4 to 0.6 by 0.4 to
        // 0.45 is pixels 216 to 324 by 384 to 432 at the size asserted below.
        var logo = WindowCapture.AssertShows(window, run, "logo.png", KeptFolders.For("zavod-launch-window-shots"), TimeSpan.FromSeconds(10),
            ("the mark's blue square is in the middle", shot => shot.ShareNear(0.4, 0.4, 0.6, 0.45, Brand) > 0.5),
            ("the top of the logo screen is white", shot => shot.ShareNear(0, 0, 1, 0.2, White) > 0.95),
            ("the word under the mark is drawn in the brand colour", shot => shot.ShareNear(0.3, 0.57, 0.7, 0.63, Brand) > 0.05));
        Assert.Equal((540, 960), (logo.Width, logo.Height));

        var launched = run.WaitForLine("Scene 'launch' loaded", TimeSpan.FromSeconds(5));
        var menu = run.WaitForLine("Scene 'Main Menu' loaded", TimeSpan.FromSeconds(20));
        Assert.NotNull(launched);
        Assert.NotNull(menu);
        // Measured between the app's own log stamps, so the time this test spends photographing
        // and waiting does not count. A gap of 2.5 seconds passes and 2.3 fails; the upper limit
        // is just the wait for the menu's line.
        Assert.True(Stamp(menu!) - Stamp(launched!) >= TimeSpan.FromSeconds(2.4), $"the logo stays its time:\n{run.Log}");

        X11Window.RequestClose(window);
        run.AssertExitsCleanly(TimeSpan.FromSeconds(20));
        Assert.Contains(run.Lines, l => l.Contains("Window closed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    public void TheSystemsStopSignalClosesTheWindowAndEndsTheAppCleanly(string signal, string name)
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        using var run = new AppProcess("--exit-after", "600");
        run.WaitForWindow("Zavod", TimeSpan.FromSeconds(30));
        // The signal is sent once the menu is up, so it meets a running app and not one still
        // starting.
        Assert.NotNull(run.WaitForLine("Scene 'Main Menu' loaded", TimeSpan.FromSeconds(30)));

        // The kill command takes the name without its SIG prefix while the app logs the full one,
        // hence the two parameters.
        using (var kill = System.Diagnostics.Process.Start("kill", ["-s", signal, run.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        // Zero shows that the app handled the signal: a process ended by the signal's default
        // action would give 128 plus its number, 143 for SIGTERM.
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains(run.Lines, l => l.Contains($"{name} received: closing the window", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.Contains("Window closed", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingFontIsAClearErrorBeforeAnyWindow()
    {
        using var run = new AppProcess(new Dictionary<string, string> { ["ZAVOD_FONT_DIR"] = "/nonexistent-fonts" });

        Assert.Equal(1, run.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains(run.Lines, l => l.Contains("/nonexistent-fonts/DejaVuSans.ttf is missing", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.Contains("Scene 'launch' loaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds the arguments, the environment variable to blank (null for none) and the text
    /// the log must give as the reason.
    /// </summary>
    public static TheoryData<string[], string?, string> StopsBeforeAnyWindow => new()
    {
        { ["--scene", "nowhere"], null, "There is no scene 'nowhere'" },
        { [], "DISPLAY", "There is no display to open the window on" },
    };

    /// <summary>
    /// The log is made on another thread while the window opens: a start that stops before any window still writes
    /// its reason after the start line, on the console and in the log file.
    /// </summary>
    [Theory]
    [MemberData(nameof(StopsBeforeAnyWindow))]
    public void AStartThatCannotOpenItsWindowLogsWhyOnTheConsoleAndInTheFile(string[] arguments, string? emptied, string reason)
    {
        var environment = new Dictionary<string, string>();
        if (emptied is not null)
        {
            environment[emptied] = string.Empty;
        }

        using var run = new AppProcess(environment, arguments);

        Assert.Equal(2, run.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains(run.Lines, l => l.Contains(reason, StringComparison.Ordinal));

        // In order in the file (the console's output and error streams reach the test each at its own pace).
        var logged = File.ReadAllLines(Path.Combine(run.Root, "state", "zavod.log")).ToList();
        var started = logged.FindIndex(l => l.Contains("Zavod starting", StringComparison.Ordinal));
        var stopped = logged.FindIndex(l => l.Contains(reason, StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line. Without the first condition, a missing start line
        // (-1) and a reason at index 0 would pass; a missing reason fails the second.
        Assert.True(started >= 0 && stopped > started, $"the start line, then why it stopped:\n{string.Join('\n', logged)}");
        Assert.DoesNotContain(run.Lines, l => l.Contains("loaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// The pattern is 23 characters long, the part cut from the line's start; a line without a
    /// stamp there throws instead of giving a wrong time.
    /// </summary>
    private static DateTime Stamp(string line) =>
        DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
}
