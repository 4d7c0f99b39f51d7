using Zavod.Engine.Logging;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.Tweens;

/// <summary>
/// A running animation on the engine clock. It advances once per frame after LateUpdate, starting with the
/// first frame after the one that made it, and ends by itself after its duration, by <see cref="Complete"/>
/// (jumps to the end and runs the completion handlers) or by <see cref="Cancel"/> (stops where it is). It also
/// ends quietly when the object it animates is destroyed. A frame routine can yield it to wait for its end.
/// </summary>
public sealed class Tween : YieldInstruction
{
    private readonly Action<float> apply;
    private readonly Action? begin;
    private List<Action>? completed;
    private bool begun;
    private float lastProgress;

    internal Tween(EngineObject? target, float duration, Ease ease, Action? begin, Action<float> apply)
    {
        Target = target;
        Duration = Math.Max(0, duration);
        Ease = ease;
        this.begin = begin;
        this.apply = apply;
        CreatedFrame = Timing.Time.FrameCount;
        CreatedInFrame = Engine.InFrame;
    }

    /// <summary>The object animated; the tween ends when it is destroyed.</summary>
    public EngineObject? Target { get; }

    public float Duration { get; }

    public Ease Ease { get; private set; }

    /// <summary>Seconds run so far.</summary>
    public float Elapsed { get; private set; }

    /// <summary>True until the tween completes or is cancelled.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsCompleted { get; private set; }

    public override bool KeepWaiting => IsActive;

    internal long CreatedFrame { get; }

    internal bool CreatedInFrame { get; }

    /// <summary>Changes the easing; meant for right after the tween is made.</summary>
    public Tween SetEase(Ease value)
    {
        Ease = value;
        return this;
    }

    /// <summary>Adds a handler that runs once when the tween completes (not when it is cancelled).</summary>
    public Tween OnComplete(Action handler)
    {
        if (IsCompleted)
        {
            Run(handler);
            return this;
        }

        (completed ??= []).Add(handler);
        return this;
    }

    /// <summary>Stops the tween where it is; completion handlers do not run.</summary>
    public void Cancel() => IsActive = false;

    /// <summary>Jumps to the end at once and runs the completion handlers.</summary>
    public void Complete()
    {
        if (!IsActive)
        {
            return;
        }

        Elapsed = Duration;
        Step(1f);
        Finish();
    }

    /// <summary>Advances by a frame's time; false once the tween is over.</summary>
    internal bool Advance(float deltaTime)
    {
        if (!IsActive)
        {
            return false;
        }

        if (Target is { IsDestroyed: true })
        {
            IsActive = false;
            return false;
        }

        Elapsed = Math.Min(Duration, Elapsed + deltaTime);
        var t = Duration <= 0 ? 1f : Elapsed / Duration;
        Step(t);
        if (Elapsed >= Duration)
        {
            Finish();
            return false;
        }

        return true;
    }

    private void Step(float t)
    {
        if (!begun)
        {
            begun = true;
            begin?.Invoke();
        }

        var progress = EaseCurves.Evaluate(Ease, t);
        if (progress == lastProgress && t < 1)
        {
            return;
        }

        lastProgress = progress;
        apply(progress);
    }

    private void Finish()
    {
        IsActive = false;
        IsCompleted = true;
        if (completed is null)
        {
            return;
        }

        foreach (var handler in completed.ToArray())
        {
            Run(handler);
        }

        completed = null;
    }

    private static void Run(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "A tween's completion handler failed");
        }
    }
}
