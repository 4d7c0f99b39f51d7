using System.Diagnostics;
using System.Globalization;

namespace Zavod.Window.Tests;

/// <summary>Mouse and keys for a window on the test's X display, through xdotool.</summary>
internal static class XInput
{
    /// <summary>
    /// Clicks at a point of the window, holding the button for a quarter of a second: the window reads the
    /// button once a frame, so a press and release within one frame is lost, and a frame that decodes a
    /// picture on a loaded machine can take a good part of that.
    /// </summary>
    public static void Click(long window, int x, int y)
    {
        Xdotool("mousemove", "--window", Id(window), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        Xdotool("mousedown", "1");
        Thread.Sleep(250);
        Xdotool("mouseup", "1");
    }

    /// <summary>
    /// Clicks until the application logs the line the click causes, at most three times. A click that falls
    /// within a stalled frame (a loaded machine, a first compilation) reaches the window as a press and a
    /// release in one poll and is lost, and nothing happens; a click that was taken is never repeated.
    /// </summary>
    public static void ClickUntilLogged(long window, AppProcess run, int x, int y, string line) =>
        RepeatUntilLogged(run, line, () => Click(window, x, y), $"clicks at ({x}, {y})");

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
    /// and the release reach it within one frame, and it sees no press, or one that began at the end. So the moves
    /// start once the application has logged the press where it began, and the swipe ends when it logs the release.
    /// </summary>
    public static void Swipe(long window, AppProcess run, (int X, int Y) from, (int X, int Y) to, int steps = 8)
    {
        var id = Id(window);
        var downs = run.CountOf("Finger 0 down");
        var ups = run.CountOf("Finger 0 up");
        Xdotool("mousemove", "--window", id, from.X.ToString(CultureInfo.InvariantCulture), from.Y.ToString(CultureInfo.InvariantCulture));
        Xdotool("mousedown", "1");
        Taken(run, "Finger 0 down", downs + 1);
        for (var step = 1; step <= steps; step++)
        {
            var x = from.X + ((to.X - from.X) * step / steps);
            var y = from.Y + ((to.Y - from.Y) * step / steps);
            Xdotool("mousemove", "--window", id, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        }

        Xdotool("mouseup", "1");
        Taken(run, "Finger 0 up", ups + 1);
    }

    private static void Taken(AppProcess run, string line, int count)
    {
        if (!run.WaitForCount(line, count, TimeSpan.FromSeconds(20)))
        {
            throw new Xunit.Sdk.XunitException($"The window did not take the mouse: no '{line}' in the log:\n{run.Log}");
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
