using System.Net;
using System.Net.Sockets;

namespace Zavod.Window.Tests;

/// <summary>Waits for what the window shows rather than for a time, keeping the photographs for a person to look at.</summary>
internal static class ScreenWait
{
    public static readonly string Kept = Path.Combine(Path.GetTempPath(), "zavod-ar-window-shots");

    /// <summary>Photographs the window until the condition holds; fails with the last photograph kept.</summary>
    public static Screenshot Until(long window, AppProcess run, string name, Func<Screenshot, bool> condition, string state, double seconds = 30)
    {
        Directory.CreateDirectory(Kept);
        var path = Path.Combine(Kept, name);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (true)
        {
            var shot = WindowCapture.Save(window, path);
            if (condition(shot))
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
