using System.ComponentModel;
using System.Diagnostics;
using Zavod.Engine.Logging;

namespace Zavod.Engine.Os;

/// <summary>
/// Starts a desktop program as a process, each argument passed as it is (no shell, no splitting), and
/// logs a failed start or a non-zero exit code without making anyone wait for it.
/// </summary>
internal static class WatchedProcess
{
    /// <param name="couldNotStart">The log text before the program's name when it does not start.</param>
    /// <param name="exitPrefix">Put before the log text of a non-zero exit, to tell whose program it was.</param>
    public static void Start(string program, IReadOnlyList<string> arguments, string couldNotStart, string exitPrefix)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException)
        {
            Log.Error($"{couldNotStart} {program}: {exception.Message}");
            return;
        }

        // Watched in the background: the frame never waits for the browser or the mail composer.
        _ = Task.Run(async () =>
        {
            using (process)
            {
                await process.WaitForExitAsync().ConfigureAwait(false);
                if (process.ExitCode != 0)
                {
                    Log.Error($"{exitPrefix}{program} ended with exit code {process.ExitCode}");
                }
            }
        });
    }
}
