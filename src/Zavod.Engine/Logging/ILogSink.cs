namespace Zavod.Engine.Logging;

/// <summary>Receives log lines; called from any thread, under the log's lock.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}
