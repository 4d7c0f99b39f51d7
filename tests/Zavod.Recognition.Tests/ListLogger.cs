/*
 * Collects log output in memory for tests: Log appends the level and the formatted message, and
 * Lines returns a copy, both under a lock on the same list.
 */
using Microsoft.Extensions.Logging;

namespace Zavod.Recognition.Tests;

/// <summary>Keeps the formatted log lines, so a test can see what the service reported.</summary>
internal sealed class ListLogger : ILogger
{
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                // The copy lets a test enumerate while a background rebuild goes on logging.
                return [.. lines];
            }
        }
    }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (lines)
        {
            lines.Add($"{logLevel}: {formatter(state, exception)}");
        }
    }
}
