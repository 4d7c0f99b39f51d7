using System.Diagnostics;
using Zavod.Engine.Logging;

namespace Zavod.Engine.Raylib;

/// <summary>
/// Times the engine's work of each frame (input through the draw calls, without the buffer swap and the pacing
/// wait) and logs its median, 99th percentile and worst every few seconds, with how many frames drew (a frame
/// with nothing changed on the screen draws nothing). Off unless ZAVOD_FRAME_STATS is set,
/// for people measuring the frame cost of a screen in the window.
/// </summary>
internal sealed class FrameWorkStats
{
    private const double ReportSeconds = 2;
    private const double SlowFrameMilliseconds = 33;

    private readonly List<double> times = [];
    private int drawn;
    private readonly Stopwatch frame = new();
    private readonly Stopwatch window = Stopwatch.StartNew();

    public static FrameWorkStats? FromEnvironment() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZAVOD_FRAME_STATS")) ? null : new FrameWorkStats();

    public void Begin() => frame.Restart();

    public void End(bool drawn)
    {
        times.Add(frame.Elapsed.TotalMilliseconds);
        if (drawn)
        {
            this.drawn++;
        }

        if (window.Elapsed.TotalSeconds >= ReportSeconds)
        {
            Report();
        }
    }

    /// <summary>Logs what was timed since the last report, if anything.</summary>
    public void Report()
    {
        if (times.Count == 0)
        {
            return;
        }

        times.Sort();
        double At(double share) => times[Math.Min(times.Count - 1, (int)(times.Count * share))];
        var slow = times.Count(t => t > SlowFrameMilliseconds);
        Log.Info($"Frame work: {times.Count} frames ({drawn} drawn), median {At(0.5):F2} ms, p99 {At(0.99):F2} ms, max {times[^1]:F2} ms, {slow} over {SlowFrameMilliseconds} ms");
        times.Clear();
        drawn = 0;
        window.Restart();
    }
}
