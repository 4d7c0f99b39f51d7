using System.Diagnostics;

namespace Zavod.Engine.Timing;

/// <summary>Wall-clock time between frames, capped so a stall does not jump the scene ahead.</summary>
public sealed class RealClock : IFrameClock
{
    private const float MaxDeltaTime = 0.25f;
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private TimeSpan previous;

    public float NextDeltaTime()
    {
        var now = watch.Elapsed;
        var delta = (float)(now - previous).TotalSeconds;
        previous = now;
        return Math.Min(delta, MaxDeltaTime);
    }
}
