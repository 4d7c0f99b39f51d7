using System.Diagnostics;
using Raylib_cs;

namespace Zavod.Bench.BareWindow;

/// <summary>
/// The least a Raylib-cs program does to show a first frame: the application's window size, one cleared frame.
/// The start-up benchmark compares the application's first frame with this one's, launched alternately.
/// </summary>
internal static class Program
{
    private static int Main()
    {
        var startedAt = Stopwatch.GetTimestamp();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "Zavod");
        var windowOpenAt = Stopwatch.GetElapsedTime(startedAt);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.White);
        Raylib.EndDrawing();
        var sinceStart = Stopwatch.GetElapsedTime(startedAt);
        Console.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [INFO] First frame drawn {sinceStart.TotalMilliseconds:F0} ms after the application started (window open at {windowOpenAt.TotalMilliseconds:F0} ms)");
        Raylib.CloseWindow();
        return 0;
    }
}
