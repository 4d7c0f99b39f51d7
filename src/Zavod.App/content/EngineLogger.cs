/*
 * Adapts Microsoft.Extensions.Logging calls to the engine's log: each entry is filtered by level,
 * formatted with its category, then written once at the matching engine level.
 */
using Microsoft.Extensions.Logging;

namespace Zavod.App.Content;

/// <summary>One category of the embedded content service, written to the engine's log with a prefix.</summary>
internal sealed class EngineLogger(string category) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel >= Microsoft.Extensions.Logging.LogLevel.Information;

    public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel))
        {
            return;
        }

        var message = $"Content service [{category}]: {formatter(state, exception)}";
        // Standard formatters usually leave the exception out of their text, so its type, message
        // and stack trace are appended here.
        if (exception is not null)
        {
            message += Environment.NewLine + exception;
        }

        // Critical sorts above Error and so becomes Error; Trace and Debug were already dropped by
        // the guard.
        var level = logLevel switch
        {
            Microsoft.Extensions.Logging.LogLevel.Warning => Zavod.Engine.Logging.LogLevel.Warning,
            >= Microsoft.Extensions.Logging.LogLevel.Error => Zavod.Engine.Logging.LogLevel.Error,
            _ => Zavod.Engine.Logging.LogLevel.Information,
        };
        // Fully qualified because a bare Log here means this class's own method.
        Zavod.Engine.Logging.Log.Write(level, message);
    }
}
