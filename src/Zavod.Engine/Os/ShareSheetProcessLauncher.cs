using System.ComponentModel;
using System.Diagnostics;
using Zavod.Engine.Logging;

namespace Zavod.Engine.Os;

/// <summary>
/// Starts desktop programs (xdg-email, xdg-open) as processes with an argument list, and puts text on the
/// system clipboard through xclip (the text goes through its input, never its command line), or through
/// the clipboard library where xclip is missing.
/// </summary>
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

    public async Task CopyTextAsync(string text)
    {
        if (!await TryXclipAsync(text).ConfigureAwait(false))
        {
            await TextCopy.ClipboardService.SetTextAsync(text).ConfigureAwait(false);
        }
    }

    private static async Task<bool> TryXclipAsync(string text)
    {
        var start = new ProcessStartInfo("xclip")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            StandardInputEncoding = new System.Text.UTF8Encoding(false),
        };
        start.ArgumentList.Add("-selection");
        start.ArgumentList.Add("clipboard");
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Win32Exception)
        {
            return false;
        }

        if (process is null)
        {
            return false;
        }

        using (process)
        {
            // xclip reads its input, then leaves a copy of itself serving the selection and exits.
            await process.StandardInput.WriteAsync(text).ConfigureAwait(false);
            process.StandardInput.Close();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return false;
            }

            return process.ExitCode == 0;
        }
    }
}
