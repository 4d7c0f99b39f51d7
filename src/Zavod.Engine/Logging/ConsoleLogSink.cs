/*
 * Prints formatted log entries, errors to standard error and other levels to standard output.
 */
namespace Zavod.Engine.Logging;

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(entry.Format());
    }
}
