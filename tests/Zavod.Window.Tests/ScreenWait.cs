using System.Net;
using System.Net.Sockets;

namespace Zavod.Window.Tests;

/// <summary>Waits for what the window shows, or what the app logs, rather than for a time, keeping the photographs for a person to look at.</summary>
internal static class ScreenWait
{
    public static readonly string Kept = KeptFolders.For("zavod-ar-window-shots");

    /// <summary>Photographs the window until the condition holds; fails with the last photograph kept (in <paramref name="kept"/>, or <see cref="Kept"/>).</summary>
    public static Screenshot Until(long window, AppProcess run, string name, Func<Screenshot, bool> condition, string state, double seconds = 30, string? kept = null)
    {
        var folder = kept ?? Kept;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name.EndsWith(".png", StringComparison.Ordinal) ? name : name.Replace(' ', '-') + ".png");
        var shot = WindowCapture.SaveWhen(window, path, condition, TimeSpan.FromSeconds(seconds));
        if (!condition(shot))
        {
            Assert.Fail($"The window never showed {state} (last photograph: {path}). Log:\n{run.Log}");
        }

        return shot;
    }

    /// <summary>The help overlay's header colour, at the top of the scanner while the overlay is open.</summary>
    private static readonly (byte R, byte G, byte B) HelpHeader = (0x17, 0x3A, 0x73);

    /// <summary>
    /// Skips the scanner's help overlay as a visitor does: once the overlay is on screen and the camera
    /// is off, a tap on its skip button, and another only if the first came in no frame (a loaded
    /// machine can draw a frame slower than a click), until the camera comes on.
    /// </summary>
    public static void SkipHelp(long window, AppProcess run, int x, int y)
    {
        ForLine(run, "Camera off", TimeSpan.FromSeconds(30));
        Until(window, run, "ar-help-open.png", s => s.ShareNear(0.0, 0.0, 1.0, 0.08, HelpHeader, 30) > 0.5, "the help overlay open");
        int CameraOn() => run.Lines.Count(l => l.Contains("Camera on", StringComparison.Ordinal));
        var before = CameraOn();
        for (var attempt = 0; attempt < 4; attempt++)
        {
            XInput.Click(window, run, x, y);
            if (SpinWait.SpinUntil(() => CameraOn() > before, TimeSpan.FromSeconds(5)))
            {
                return;
            }
        }

        Assert.Fail($"The help's skip button never closed the overlay. Log:\n{run.Log}");
    }

    public static void ForLine(AppProcess run, string text, TimeSpan patience) =>
        Assert.True(run.WaitForLine(text, patience) is not null, $"No log line with \"{text}\". Log:\n{run.Log}");

    /// <summary>A loopback port that nothing listens on (it was free a moment ago).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
