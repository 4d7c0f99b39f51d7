using System.Collections.Concurrent;
using Zavod.Engine.Logging;

namespace Zavod.Engine.Threading;

/// <summary>
/// The queue through which background work (HTTP, decoding, tracking) hands results back.
/// The frame drains it once per frame, so every callback runs on the frame thread.
/// Each engine reset starts a new run: work begun before it hands back into a world that no longer
/// exists, so its posts are dropped (see <see cref="Run"/>).
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(int Run, Action Action)> Pending = new();
    private static int frameThreadId = Environment.CurrentManagedThreadId;
    private static volatile int run;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == frameThreadId;

    /// <summary>The engine run under way; background work takes it when it begins and posts with it.</summary>
    public static int Run => run;

    /// <summary>Runs the action on the frame thread during the next frame's drain.</summary>
    public static void Post(Action action) => Pending.Enqueue((run, action));

    /// <summary>
    /// Runs the action on the frame thread during the next frame's drain, unless the engine was reset since
    /// <paramref name="startedInRun"/>: then the action is dropped, as the objects it would touch are gone.
    /// </summary>
    public static void Post(Action action, int startedInRun)
    {
        if (startedInRun == run)
        {
            Pending.Enqueue((startedInRun, action));
        }
    }

    internal static void BindToCurrentThread() => frameThreadId = Environment.CurrentManagedThreadId;

    internal static void Drain()
    {
        // Only what was queued before the drain began: a callback that posts again runs next frame.
        var count = Pending.Count;
        for (var i = 0; i < count && Pending.TryDequeue(out var item); i++)
        {
            // A reset between the post and this drain leaves an item of the old run behind.
            if (item.Run != run)
            {
                continue;
            }

            var action = item.Action;
            try
            {
                action();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "Main-thread callback failed");
            }
        }
    }

    internal static void Clear()
    {
        // The new run first: a post racing with the clear carries the old run and is skipped by the drain.
        Interlocked.Increment(ref run);
        Pending.Clear();
    }
}
