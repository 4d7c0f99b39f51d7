namespace Zavod.Engine.Timing;

/// <summary>A clock that moves only when told to: the headless host's clock.</summary>
public sealed class ManualClock : IFrameClock
{
    public float DeltaTime { get; set; } = 1f / 60f;

    public float NextDeltaTime() => DeltaTime;
}
