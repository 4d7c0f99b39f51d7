using System.ComponentModel;
using System.Diagnostics;
using Zavod.Engine.Logging;

namespace Zavod.Engine.Os;

/// <summary>Starts desktop programs (xdg-email, xdg-open) as processes with an argument list, and uses the system clipboard.</summary>
public sealed class ShareSheetProcessLauncher : ShareSheet.ILauncher
{
    public void Launch(string program, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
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
            Log.Error($"Share: could not start {program}: {exception.Message}");
            return;
        }

        // Watched in the background: the frame never waits for the desktop's mail composer.
        _ = Task.Run(async () =>
        {
            using (process)
            {
                await process.WaitForExitAsync().ConfigureAwait(false);
                if (process.ExitCode != 0)
                {
                    Log.Error($"Share: {program} ended with exit code {process.ExitCode}");
                }
            }
        });
    }

    public Task CopyTextAsync(string text) => TextCopy.ClipboardService.SetTextAsync(text);
}
