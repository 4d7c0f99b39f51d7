namespace Zavod.Engine.Timing;

/// <summary>Tells the frame loop how much time passed since the previous frame.</summary>
public interface IFrameClock
{
    float NextDeltaTime();
}
