using System.Diagnostics;

namespace Zavod.Engine.Raylib;

/// <summary>
/// Holds the window's loop to the target frame rate by sleeping until each frame's start time. Frames keep a
/// steady rhythm (a late frame does not push the following ones back), and a loop that fell far behind starts
/// the rhythm again from now instead of racing to catch up. Sleeping, not spinning: an idle window costs nothing.
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double next;

    /// <summary>Waits for the next frame's start at <paramref name="frameRate"/> frames per second; 0 or less waits not at all.</summary>
    public void Wait(int frameRate)
    {
        if (frameRate <= 0)
        {
            next = clock.Elapsed.TotalSeconds;
            return;
        }

        var period = 1.0 / frameRate;
        next += period;
        var now = clock.Elapsed.TotalSeconds;
        if (next < now - period)
        {
            next = now;
            return;
        }

        var milliseconds = (int)((next - now) * 1000);
        if (milliseconds > 0)
        {
            // The one place the frame thread is meant to stop: between frames, for the frame time.
#pragma warning disable RS0030
            Thread.Sleep(milliseconds);
#pragma warning restore RS0030
        }
    }
}
