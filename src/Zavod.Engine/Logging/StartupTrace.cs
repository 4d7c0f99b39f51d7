using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime;

namespace Zavod.Engine.Logging;

/// <summary>
/// Times the steps of the start-up up to the first frame, for people looking for where it goes: each mark
/// says when it came (since Main), on which thread, and how many methods the JIT had compiled by then and in
/// how long. Off unless ZAVOD_STARTUP_TRACE is set; the marks are logged together once the first frame is shown,
/// so that logging them does not slow what they time.
/// </summary>
public static class StartupTrace
{
    private static readonly bool Enabled = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZAVOD_STARTUP_TRACE"));
    private static readonly ConcurrentQueue<string> Marks = new();
    private static long startedAt = Stopwatch.GetTimestamp();
    private static DateTime mainStartedUtc = DateTime.UtcNow;

    public static bool IsOn => Enabled;

    /// <summary>Sets the moment the marks count from: Main's first timestamp.</summary>
    public static void Begin(long mainStartedAt)
    {
        startedAt = mainStartedAt;
        mainStartedUtc = DateTime.UtcNow - Stopwatch.GetElapsedTime(mainStartedAt);
    }

    public static void Mark(string step)
    {
        if (!Enabled)
        {
            return;
        }

        var at = Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds;
        var methods = JitInfo.GetCompiledMethodCount();
        var jitTime = JitInfo.GetCompilationTime().TotalMilliseconds;
        Marks.Enqueue($"{at,7:F1} ms  thread {Environment.CurrentManagedThreadId,3}  jit {methods,5} methods {jitTime,6:F1} ms  {step}");
    }

    /// <summary>Logs the marks made so far, then forgets them.</summary>
    public static void Report()
    {
        if (!Enabled)
        {
            return;
        }

        // Read only now: asking for the process's start time costs milliseconds of its own.
        var beforeMain = mainStartedUtc - Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Log.Info($"Start-up trace: the process started {beforeMain.TotalMilliseconds:F0} ms before Main");
        while (Marks.TryDequeue(out var line))
        {
            Log.Info($"Start-up trace: {line}");
        }

        var assemblies = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).Order(StringComparer.Ordinal);
        Log.Info($"Start-up trace: assemblies loaded: {string.Join(", ", assemblies)}");
    }
}
