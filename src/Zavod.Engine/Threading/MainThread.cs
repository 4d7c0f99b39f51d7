using System.Collections.Concurrent;
using Zavod.Engine.Logging;

namespace Zavod.Engine.Threading;

/// <summary>
/// The queue through which background work (HTTP, decoding, tracking) hands results back.
/// The frame drains it once per frame, so every callback runs on the frame thread.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Pending = new();
    private static int frameThreadId = Environment.CurrentManagedThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == frameThreadId;

    /// <summary>Runs the action on the frame thread during the next frame's drain.</summary>
    public static void Post(Action action) => Pending.Enqueue(action);

    internal static void BindToCurrentThread() => frameThreadId = Environment.CurrentManagedThreadId;

    internal static void Drain()
    {
        // Only what was queued before the drain began: a callback that posts again runs next frame.
        var count = Pending.Count;
        for (var i = 0; i < count && Pending.TryDequeue(out var action); i++)
        {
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

    internal static void Clear() => Pending.Clear();
}
