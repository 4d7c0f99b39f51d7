using System.Runtime.InteropServices;

namespace Zavod.Recognition.Catalog;

/// <summary>
/// Runs model building over many targets on threads of its own rather than the thread pool: a build
/// holds its thread for tens of milliseconds, and a pool full of them leaves the service's requests
/// (and, in the app, picture downloads and decoding) waiting for the pool to grow. The threads run at
/// a lower scheduling priority (nice 4 on Linux), so searches, and the app's frame thread when the
/// service is embedded, take the cores first; a gentle step, as a much lower one starves building on
/// a machine that is busy anyway. While builders run, OpenCV's own worker threads are not used: the
/// builders already keep the cores busy, and OpenCV's pool runs at full priority, so its work would
/// compete with the frame thread as if it were not lowered at all.
/// </summary>
public static partial class BuildWorkers
{
    private const int BuildNice = 4;
    private static long holdUntilTicks;
    private static readonly TimeSpan HoldStep = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Makes every builder wait, before its next target, until <paramref name="duration"/> from now: for
    /// a host whose own work must not share the machine for a moment (the app's first menu seconds).
    /// </summary>
    public static void Hold(TimeSpan duration) =>
        Interlocked.Exchange(ref holdUntilTicks, DateTime.UtcNow.Add(duration).Ticks);

    /// <summary>
    /// Calls <paramref name="body"/> once per item on up to <paramref name="threads"/> threads and returns
    /// when all are done; stops taking items once <paramref name="cancel"/> is cancelled (then throws
    /// <see cref="OperationCanceledException"/>). An exception of the body ends the run and is rethrown.
    /// </summary>
    public static void ForEach<T>(IReadOnlyList<T> items, int threads, CancellationToken cancel, Action<T> body)
    {
        int next = -1;
        Exception? failure = null;
        void Work()
        {
            LowerPriority();
            int i;
            while (WaitWhileHeld(cancel) && failure is null && (i = Interlocked.Increment(ref next)) < items.Count)
            {
                try
                {
                    body(items[i]);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
            }
        }

        int count = Math.Clamp(threads, 1, Math.Max(1, items.Count));
        var workers = Enumerable.Range(0, count)
            .Select(n => new Thread(Work) { IsBackground = true, Name = $"Target builder {n + 1}" })
            .ToList();
        using (Zavod.Vision.OpenCvThreads.Serial())
        {
            foreach (var worker in workers)
            {
                worker.Start();
            }

            foreach (var worker in workers)
            {
                worker.Join();
            }
        }
        if (failure is not null)
        {
            throw new AggregateException(failure);
        }

        cancel.ThrowIfCancellationRequested();
    }

    /// <summary>Waits out a <see cref="Hold"/>; false once <paramref name="cancel"/> is cancelled.</summary>
    private static bool WaitWhileHeld(CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            var left = new DateTime(Interlocked.Read(ref holdUntilTicks), DateTimeKind.Utc) - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                return true;
            }
            // In short steps, so that a hold shortened meanwhile ends on time.
            cancel.WaitHandle.WaitOne(left < HoldStep ? left : HoldStep);
        }
        return false;
    }

    /// <summary>Lowers the calling thread's priority; .NET's own thread priorities do nothing on Linux.</summary>
    private static void LowerPriority()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = SetPriority(0, GetThreadId(), BuildNice);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without it building only competes on equal terms.
        }
    }

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();
}
