using System.Collections;

namespace Zavod.Engine.Routines;

/// <summary>
/// A running frame routine. It belongs to the component that started it and ends, with no further
/// step, when that component's object is deactivated or destroyed, or when <see cref="Stop"/> is called.
/// Another routine may yield it to wait for its end.
/// </summary>
public sealed class Routine : YieldInstruction
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Scenes.Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Scenes.Component Owner { get; }

    public bool IsFinished { get; private set; }

    public override bool KeepWaiting => !IsFinished;

    /// <summary>What the routine waits for now: null (next frame), a wait or an instruction.</summary>
    internal object? Waiting { get; set; }

    internal long WaitingSinceFrame { get; set; }

    internal double ResumeAt { get; set; }

    internal Stack<IEnumerator> Stack => stack;

    public void Stop()
    {
        if (IsFinished)
        {
            return;
        }

        IsFinished = true;

        // Disposing runs the routine's finally blocks, so what it holds (a request, a file) is let go.
        while (stack.Count > 0)
        {
            var enumerator = stack.Pop();
            try
            {
                (enumerator as IDisposable)?.Dispose();
            }
            catch (Exception exception)
            {
                Logging.Log.Exception(exception, $"Ending a routine of {Owner} failed");
            }
        }

        Waiting = null;
        Owner.OwnedRoutines.Remove(this);
    }

    internal void Finish() => Stop();
}
