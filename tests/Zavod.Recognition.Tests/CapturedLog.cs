using Microsoft.Extensions.Logging;

namespace Zavod.Recognition.Tests;

/// <summary>Every line every category of the service logs, with whether it carried an exception (a stack trace).</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly List<(string Category, string Line, bool HasException)> lines = [];

    public IReadOnlyList<(string Category, string Line, bool HasException)> Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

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
            lock (log.lines)
            {
                log.lines.Add((category, $"{logLevel}: {formatter(state, exception)}", exception is not null));
            }
        }
    }
}
