namespace Zavod.Engine.Routines;

/// <summary>Resumes the routine at the end of this frame, after drawing and before destruction.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
