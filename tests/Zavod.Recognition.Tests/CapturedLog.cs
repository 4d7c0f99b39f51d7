/*
 * Records the service's log lines in memory so that a test can read them or wait for one to
 * appear. A logger made here formats its message and hands it to Add, which stores it and wakes
 * the waiters. One lock guards both the list and the signal that waiters sleep on.
 */
using Microsoft.Extensions.Logging;

namespace Zavod.Recognition.Tests;

/// <summary>Every line every category of the service logs, with whether it carried an exception (a stack trace).</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly List<(string Category, string Line, bool HasException)> lines = [];
    private TaskCompletionSource added = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public IReadOnlyList<(string Category, string Line, bool HasException)> Lines
    {
        // Copies the list under the lock, so a test can enumerate the result while the service
        // goes on logging.
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>Waits until the lines show what <paramref name="holds"/> asks, woken by each new line; fails after <paramref name="bound"/>.</summary>
    public async Task WaitUntilAsync(Func<bool> holds, TimeSpan bound)
    {
        using var timeUp = new CancellationTokenSource(bound);
        while (true)
        {
            Task next;
            lock (lines)
            {
                // The signal is taken before the condition is checked: a line added between the
                // check and the await completes this same task, so the wake-up is not lost.
                next = added.Task;
            }

            if (holds())
            {
                return;
            }

            await next.WaitAsync(timeUp.Token);
        }
    }

    private void Add((string Category, string Line, bool HasException) line)
    {
        TaskCompletionSource woken;
        lock (lines)
        {
            lines.Add(line);
            woken = added;
            // A completed source cannot be reset, so each line retires the current signal and
            // leaves a fresh one for later waiters.
            added = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        woken.SetResult();
    }

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            log.Add((category, $"{logLevel}: {formatter(state, exception)}", exception is not null));
        }
    }
}
