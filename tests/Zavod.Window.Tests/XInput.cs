using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zavod.Window.Tests;

/// <summary>Mouse and keys for a window on the test's X display, through xdotool.</summary>
internal static partial class XInput
{
    /// <summary>
    /// Clicks at a point of the window. The window reads the button once a frame, so a press and release within
    /// one frame would be lost: the button goes up only once the application has logged the press, and the click
    /// ends when it logs the release.
    /// </summary>
    public static void Click(long window, AppProcess run, int x, int y)
    {
        var downs = run.CountOf("Finger 0 down");
        var ups = run.CountOf("Finger 0 up");
        Xdotool("mousemove", "--window", Id(window), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Xdotool("mousedown", "1");
        Taken(run, "Finger 0 down", downs + 1);
        Xdotool("mouseup", "1");
        Taken(run, "Finger 0 up", ups + 1);
    }

    /// <summary>
    /// Presses a key of the focused window (an xdotool key name, e.g. "Escape", "space") and lets it go once the
    /// application has logged it down under its own name (e.g. "Escape", "Space"); returns when it logs it up.
    /// </summary>
    public static void Press(long window, AppProcess run, string key, string loggedAs)
    {
        Xdotool("windowfocus", "--sync", Id(window));
        KeyDown(run, key, loggedAs);
        KeyUp(run, key, loggedAs);
    }

    public static void KeyDown(AppProcess run, string key, string loggedAs) => Key(run, key, loggedAs, "down");

    public static void KeyUp(AppProcess run, string key, string loggedAs) => Key(run, key, loggedAs, "up");

    private static void Key(AppProcess run, string key, string loggedAs, string change)
    {
        var line = $"Key {loggedAs} {change}";
        var count = run.CountOf(line) + 1;
        Xdotool("key" + change, key);
        Taken(run, line, count);
    }

    /// <summary>
    /// Clicks until the application logs the line the click causes, at most three times. A click that falls
    /// within a stalled frame (a loaded machine, a first compilation) reaches the window as a press and a
    /// release in one poll and is lost, and nothing happens; a click that was taken is never repeated.
    /// </summary>
    public static void ClickUntilLogged(long window, AppProcess run, int x, int y, string line) =>
        RepeatUntilLogged(run, line, () => Click(window, run, x, y), $"clicks at ({x}, {y})");

    /// <summary>Does an input, and does it again only while the line it causes has not come, at most three times.</summary>
    public static void RepeatUntilLogged(AppProcess run, string line, Action input, string what)
    {
        var wanted = run.CountOf(line) + 1;
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            input();
            if (run.WaitForCount(line, wanted, TimeSpan.FromSeconds(8)))
            {
                return;
            }
        }

        throw new Xunit.Sdk.XunitException($"'{line}' was not logged after 3 {what}:\n{run.Log}");
    }

    /// <summary>
    /// A finger swipe with the mouse. The window reads the mouse once a frame: sent all at once, the press, the moves
    /// and the release reach it within one frame, and it sees no press, or one that began at the end, or a finger
    /// that ends where it never moved. So the moves start once the application has logged the press where it began,
    /// the button goes up once it has logged the finger at the end, and the swipe ends when it logs the release.
    /// <paramref name="frameByFrame"/> waits for each step to be taken before the next, for gestures that count the
    /// frames they move in (a pinch grows by a step per frame).
    /// </summary>
    public static void Swipe(long window, AppProcess run, (int X, int Y) from, (int X, int Y) to, int steps = 8, bool frameByFrame = false)
    {
        var id = Id(window);
        var downs = run.CountOf("Finger 0 down");
        var ups = run.CountOf("Finger 0 up");
        Xdotool("mousemove", "--window", id, from.X.ToString(CultureInfo.InvariantCulture), from.Y.ToString(CultureInfo.InvariantCulture));
        Xdotool("mousedown", "1");
        Taken(run, "Finger 0 down", downs + 1);
        for (var step = 1; step <= steps; step++)
        {
            var point = (X: from.X + ((to.X - from.X) * step / steps), Y: from.Y + ((to.Y - from.Y) * step / steps));
            var line = MovedTo(run, from, point);
            var moved = run.CountOf(line);
            Xdotool("mousemove", "--window", id, point.X.ToString(CultureInfo.InvariantCulture), point.Y.ToString(CultureInfo.InvariantCulture));
            if (frameByFrame || step == steps)
            {
                Taken(run, line, moved + 1);
            }
        }

        Xdotool("mouseup", "1");
        Taken(run, "Finger 0 up", ups + 1);
    }

    /// <summary>
    /// The line the application logs when finger 0 reaches a window point, in its screen pixels (y up): the press's
    /// line, logged where the swipe began, says where the window's points lie on its screen.
    /// </summary>
    private static string MovedTo(AppProcess run, (int X, int Y) from, (int X, int Y) to)
    {
        var down = run.Lines.Last(l => l.Contains("Finger 0 down at (", StringComparison.Ordinal));
        var at = FingerAt().Match(down);
        var x = int.Parse(at.Groups[1].Value, CultureInfo.InvariantCulture) + (to.X - from.X);
        var y = int.Parse(at.Groups[2].Value, CultureInfo.InvariantCulture) - (to.Y - from.Y);
        return string.Create(CultureInfo.InvariantCulture, $"Finger 0 moved to ({x}, {y})");
    }

    [GeneratedRegex(@"at \((-?\d+), (-?\d+)\)")]
    private static partial Regex FingerAt();

    private static void Taken(AppProcess run, string line, int count)
    {
        if (!run.WaitForCount(line, count, TimeSpan.FromSeconds(20)))
        {
            throw new Xunit.Sdk.XunitException($"The window did not take the input: no '{line}' in the log:\n{run.Log}");
        }
    }

    public static void Xdotool(params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false, RedirectStandardError = true })!;
        if (!process.WaitForExit(10_000))
        {
            throw new TimeoutException($"xdotool {string.Join(' ', arguments)} did not finish");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed: {process.StandardError.ReadToEnd()}");
        }
    }

    public static string Id(long window) => window.ToString(CultureInfo.InvariantCulture);
}
