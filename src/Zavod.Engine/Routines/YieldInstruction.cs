namespace Zavod.Engine.Routines;

/// <summary>Something a frame routine can wait for: it resumes in the first frame in which <see cref="KeepWaiting"/> is false.</summary>
public abstract class YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}
