using System.Net;
using System.Net.Sockets;

namespace Zavod.Window.Tests;

/// <summary>Waits for what the window shows, or what the app logs, rather than for a time, keeping the photographs for a person to look at.</summary>
internal static class ScreenWait
{
    public static readonly string Kept = Path.Combine(Path.GetTempPath(), "zavod-ar-window-shots");

    /// <summary>Photographs the window until the condition holds; fails with the last photograph kept (in <paramref name="kept"/>, or <see cref="Kept"/>).</summary>
    public static Screenshot Until(long window, AppProcess run, string name, Func<Screenshot, bool> condition, string state, double seconds = 30, string? kept = null)
    {
        var folder = kept ?? Kept;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name.EndsWith(".png", StringComparison.Ordinal) ? name : name.Replace(' ', '-') + ".png");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (true)
        {
            Screenshot? shot = null;
            try
            {
                shot = WindowCapture.Save(window, path);
            }
            catch (InvalidOperationException) when (DateTime.UtcNow < deadline)
            {
                // Read while the window was changing its shape: the next photograph follows.
            }

            if (shot is not null && condition(shot))
            {
                return shot;
            }

            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail($"The window never showed {state} (last photograph: {path}). Log:\n{run.Log}");
            }

            Thread.Sleep(100);
        }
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
