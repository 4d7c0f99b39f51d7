using System.ComponentModel;
using System.Diagnostics;

namespace Zavod.Engine.Os;

/// <summary>
/// Starts desktop programs (xdg-email, xdg-open) as processes with an argument list, and puts text on the
/// system clipboard through xclip (the text goes through its input, never its command line), or through
/// the clipboard library where xclip is missing.
/// </summary>
public sealed class ShareSheetProcessLauncher : ShareSheet.ILauncher
{
    public void Launch(string program, IReadOnlyList<string> arguments) =>
        WatchedProcess.Start(program, arguments, "Share: could not start", "Share: ");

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
