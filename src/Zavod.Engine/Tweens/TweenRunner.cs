using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;

namespace Zavod.Engine.Tweens;

/// <summary>Runs every tween once per frame after LateUpdate, in the order they were made.</summary>
public static class TweenRunner
{
    private static readonly List<Tween> Running = [];
    private static Tween[] buffer = [];

    public static int Count => Running.Count;

    /// <summary>Starts a tween. <paramref name="begin"/> runs at its first step, to read the start value then.</summary>
    public static Tween Start(EngineObject? target, float duration, Ease ease, Action<float> apply, Action? begin = null)
    {
        var tween = new Tween(target, duration, ease == Ease.Default ? Ease.OutQuad : ease, begin, apply);
        Running.Add(tween);
        return tween;
    }

    /// <summary>Cancels every tween on an object (or on its components and transform).</summary>
    public static int CancelAll(EngineObject target)
    {
        var cancelled = 0;
        foreach (var tween in Running)
        {
            if (tween.IsActive && (ReferenceEquals(tween.Target, target) || (tween.Target is Component component && ReferenceEquals(component.GameObject, target))))
            {
                tween.Cancel();
                cancelled++;
            }
        }

        return cancelled;
    }

    /// <summary>The engine's frame system.</summary>
    public static void Step()
    {
        var count = Running.Count;
        if (count == 0)
        {
            return;
        }

        // Tweens made by a completion handler start on the next frame.
        if (buffer.Length < count)
        {
            buffer = new Tween[Math.Max(count, buffer.Length * 2)];
        }

        Running.CopyTo(buffer);
        var frame = Time.FrameCount;
        var delta = Time.DeltaTime;
        for (var i = 0; i < count; i++)
        {
            var tween = buffer[i];
            buffer[i] = null!;
            if (tween.CreatedInFrame && tween.CreatedFrame == frame)
            {
                continue;
            }

            tween.Advance(delta);
        }

        Running.RemoveAll(static t => !t.IsActive);
    }

    public static void Reset() => Running.Clear();
}
