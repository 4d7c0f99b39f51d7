using System.Collections.Concurrent;
using System.Diagnostics;

namespace Zavod.Window.Tests;

/// <summary>
/// The built application started as its own process in the test's X display, with data, cache,
/// state and settings in a temporary folder. Collects its console log as it runs.
/// </summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    // Pulsed with every line, so a wait wakes when the log changes rather than on a timer.
    private readonly object lineArrived = new();

    /// <summary>Starts the app; "{root}" in an argument stands for the run's temporary folder.</summary>
    public AppProcess(params string[] arguments)
        : this(new Dictionary<string, string>(), arguments)
    {
    }

    public AppProcess(IReadOnlyDictionary<string, string> environment, params string[] arguments)
        : this(null, environment, arguments)
    {
    }

    /// <summary>Starts the app with its settings file written before the start, e.g. to run on an already seeded content folder.</summary>
    public static AppProcess WithSettings(string settingsJson, params string[] arguments) =>
        new(settingsJson, new Dictionary<string, string>(), arguments);

    private AppProcess(string? settingsJson, IReadOnlyDictionary<string, string> environment, string[] arguments)
    {
        Root = Path.Combine(Path.GetTempPath(), "zavod-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        if (settingsJson is not null)
        {
            File.WriteAllText(Path.Combine(Root, "settings.json"), settingsJson);
        }

        var resolved = arguments.Select(a => a.Replace("{root}", Root, StringComparison.Ordinal));
        // Through env, which puts Ctrl+C back to its default before it starts the app in its own place: a
        // run started in the background (nohup, "&", some CI runners) hands its children SIGINT ignored, and
        // the runtime rightly keeps an ignored SIGINT ignored, as a terminal user's app would not have it.
        var start = new ProcessStartInfo("env", ["--default-signal=INT", "dotnet", Path.Combine(AppContext.BaseDirectory, "zavod.dll"), .. resolved])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["ZAVOD_DATA_DIR"] = Path.Combine(Root, "data");
        start.Environment["ZAVOD_CACHE_DIR"] = Path.Combine(Root, "cache");
        start.Environment["ZAVOD_STATE_DIR"] = Path.Combine(Root, "state");
        start.Environment["ZAVOD_SETTINGS"] = Path.Combine(Root, "settings.json");
        start.Environment["ZAVOD_LOG_INPUT"] = "1";
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Root { get; }

    /// <summary>The process's id, to send it a signal.</summary>
    public int Id => process.Id;

    public IReadOnlyCollection<string> Lines => lines;

    public string Log => string.Join('\n', lines);

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public string? WaitForLine(string text, TimeSpan timeout)
    {
        WaitUntil(() => lines.Any(l => l.Contains(text, StringComparison.Ordinal)), timeout);
        return lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Waits until the log has at least <paramref name="count"/> lines with the text; tells whether it has.</summary>
    public bool WaitForCount(string text, int count, TimeSpan timeout) => WaitUntil(() => CountOf(text) >= count, timeout);

    public int CountOf(string text) => lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    public long WaitForWindow(string title, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            // Its own window, not one of an earlier run that is still closing.
            if (X11Window.FindByName(title, process.Id) is { } id)
            {
                return id;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"No window '{title}' appeared. Log:\n{Log}");
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            throw new TimeoutException($"The application did not exit. Log:\n{Log}");
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits for the exit and asserts it was clean, with the whole log when it was not (a crash leaves nothing else).</summary>
    public void AssertExitsCleanly(TimeSpan timeout)
    {
        var code = WaitForExit(timeout);
        Assert.True(code == 0, $"The application exited with {code}. Log:\n{Log}");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>Waits, woken by each new line or by the process's end, until the log meets the condition.</summary>
    private bool WaitUntil(Func<bool> met, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (lineArrived)
        {
            while (!met() && !process.HasExited)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    break;
                }

                // Bounded so that a process that ends without a last line is noticed.
                Monitor.Wait(lineArrived, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
        }

        return met();
    }

    private void Collect(string? line)
    {
        if (line is not null)
        {
            lines.Enqueue(line);
            lock (lineArrived)
            {
                Monitor.PulseAll(lineArrived);
            }
        }
    }
}
