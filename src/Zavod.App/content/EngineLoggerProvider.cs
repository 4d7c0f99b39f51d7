using Microsoft.Extensions.Logging;

namespace Zavod.App.Content;

/// <summary>Sends the embedded content service's log lines to the engine's log.</summary>
internal sealed class EngineLoggerProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new EngineLogger(categoryName);

    public void Dispose()
    {
    }
}
