namespace Zavod.Engine.Logging;

/// <summary>One line of the engine's log, as every sink receives it.</summary>
public sealed record LogEntry(DateTime Time, LogLevel Level, string Message)
{
    public string Format() =>
        $"{Time:yyyy-MM-dd HH:mm:ss.fff} [{LevelName(Level)}] {Message}";

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Information => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}
