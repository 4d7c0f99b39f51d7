/*
 * Runs the application in a child process against a throwaway folder and lets a test watch it from
 * outside. The constructor prepares the folder, starts the process and begins reading both of its
 * output streams, which Collect merges into one queue. The wait methods poll that queue or the X
 * server until a match, the timeout or the process's exit. Dispose ends the process and removes
 * the folder, so anything worth keeping must be copied out first.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Zavod.Window.Tests;

/// <summary>
/// The application as its own process for the news window tests, like <see cref="AppProcess"/> but with its
/// settings file written before the start, so the app runs on an already seeded content folder.
/// </summary>
internal sealed class NewsAppProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Output handlers add lines on background threads while the test enumerates them, hence a
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();

    public NewsAppProcess(string settingsJson, params string[] arguments)
    {
        Root = Path.Combine(Path.GetTempPath(), "zavod-news-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Root, "settings.json"), settingsJson);
        // Callers cannot know the random folder beforehand, so "{root}/a.png" in an argument
        // becomes a path inside it.
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "zavod.dll"), .. arguments.Select(a => a.Replace("{root}", Root, StringComparison.Ordinal))])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["ZAVOD_DATA_DIR"] = Path.Combine(Root, "data");
        start.Environment["ZAVOD_CACHE_DIR"] = Path.Combine(Root, "cache");
        start.Environment["ZAVOD_STATE_DIR"] = Path.Combine(Root, "state");
        start.Environment["ZAVOD_SETTINGS"] = Path.Combine(Root, "settings.json");
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Root { get; }

    public IReadOnlyCollection<string> Lines => lines;

    public string Log => string.Join('\n', lines);

    /// <summary>
    /// Searches from the oldest line, so text logged before the call also matches; returns null if
    /// none does.
    /// </summary>
    public string? WaitForLine(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            if (lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } found)
            {
                return found;
            }

            Thread.Sleep(50);
        }

        // A last look catches a line that arrived after the final poll or just as the process
        // exited.
        return lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
    }

    public long WaitForWindow(string title, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            if (X11Window.FindByName(title) is { } id)
            {
                return id;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"No window '{title}' appeared. Log:\n{Log}");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            // Kill only requests termination; waiting keeps the folder from being deleted under a
            // running process.
            process.WaitForExit();
        }

        process.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    private void Collect(string? line)
    {
        // A null line marks the end of a stream, not output.
        if (line is not null)
        {
            lines.Enqueue(line);
        }
    }
}
