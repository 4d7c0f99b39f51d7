namespace Zavod.Engine.Routines;

/// <summary>Resumes the routine once the engine clock has moved on by the given seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
