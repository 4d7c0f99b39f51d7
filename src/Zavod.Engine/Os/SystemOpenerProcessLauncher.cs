using System.ComponentModel;
using System.Diagnostics;
using Zavod.Engine.Logging;

namespace Zavod.Engine.Os;

/// <summary>Runs the opener as a real process, each argument passed as it is (no shell, no splitting).</summary>
public sealed class SystemOpenerProcessLauncher : SystemOpener.ILauncher
{
    public void Launch(string program, IReadOnlyList<string> arguments)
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
            Log.Error($"Could not start {program}: {exception.Message}");
            return;
        }

        // Watched in the background: the frame never waits for the browser.
        _ = Task.Run(async () =>
        {
            using (process)
            {
                await process.WaitForExitAsync().ConfigureAwait(false);
                if (process.ExitCode != 0)
                {
                    Log.Error($"{program} ended with exit code {process.ExitCode}");
                }
            }
        });
    }
}
