namespace Zavod.Engine.Timing;

/// <summary>
/// The frame clock. Every routine, tween and timer reads time from here, and the host
/// advances it once per frame: the window with real elapsed time, the headless host with
/// the delta time a test chooses.
/// </summary>
public static class Time
{
    /// <summary>Seconds between the previous frame and this one.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds since the engine started, advanced by <see cref="DeltaTime"/> each frame.</summary>
    public static float TimeSinceStart => (float)PreciseTime;

    /// <summary>The same clock in double precision, for long runs.</summary>
    public static double PreciseTime { get; private set; }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>Frames per second the window paces to; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    internal static void Advance(float deltaTime)
    {
        DeltaTime = deltaTime;
        PreciseTime += deltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = 0;
        PreciseTime = 0;
        FrameCount = 0;
        TargetFrameRate = 60;
    }
}
