using System.Diagnostics;

namespace Zavod.Engine.Scenes;

/// <summary>
/// Adds up the time that chosen components spend in their per-frame calls (Update and LateUpdate),
/// for measuring runs and benchmarks. Off unless <see cref="Filter"/> is set; frame thread only.
/// </summary>
public static class ComponentTimings
{
    private static long ticks;

    /// <summary>Which components are timed; null times none and costs nothing.</summary>
    public static Func<Component, bool>? Filter { get; set; }

    /// <summary>Milliseconds spent by the chosen components since the last <see cref="Take"/>.</summary>
    public static double Take()
    {
        var taken = ticks;
        ticks = 0;
        return taken * 1000.0 / Stopwatch.Frequency;
    }

    internal static void RunUpdate(Component component, bool update)
    {
        var started = Stopwatch.GetTimestamp();
        if (update)
        {
            component.RunUpdate();
        }
        else
        {
            component.RunLateUpdate();
        }

        ticks += Stopwatch.GetTimestamp() - started;
    }
}
