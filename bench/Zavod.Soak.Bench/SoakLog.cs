/*
 * Counts error entries with an interlocked counter and keeps, under a lock, the text of those that
 * carry a stack trace, so Write and the readers may run on different threads.
 */
using Zavod.Engine.Logging;

namespace Zavod.Soak.Bench;

/// <summary>Counts the log's errors and keeps the exceptions that ended a handler (they carry a stack).</summary>
internal sealed class SoakLog : ILogSink
{
    private readonly List<string> exceptions = [];
    private int errors;

    public int Errors => Volatile.Read(ref errors);

    public IReadOnlyList<string> Exceptions
    {
        get
        {
            lock (exceptions)
            {
                // A copy, so the caller can go through it while Write adds more.
                return [.. exceptions];
            }
        }
    }

    public void Write(LogEntry entry)
    {
        if (entry.Level != LogLevel.Error)
        {
            return;
        }

        Interlocked.Increment(ref errors);
        // .NET prints each stack frame on a new line as "   at "; an error without one only raises
        // the count.
        if (entry.Message.Contains("\n   at ", StringComparison.Ordinal))
        {
            lock (exceptions)
            {
                exceptions.Add($"{entry.Time:HH:mm:ss} {entry.Message}");
            }
        }
    }
}
