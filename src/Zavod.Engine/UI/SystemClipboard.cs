using System.Diagnostics;
using Zavod.Engine.Logging;

namespace Zavod.Engine.UI;

/// <summary>
/// The desktop's clipboard. On Linux it talks to xclip (the clipboard selection) when it is installed, and
/// otherwise to TextCopy (which needs xsel); elsewhere TextCopy uses the system's own clipboard. Where none
/// works (no display, no tool) it logs a warning once and keeps the text within the process, so copy and
/// paste still work inside the application.
/// </summary>
public sealed class SystemClipboard : IClipboard
{
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(2);
    private readonly string? xclip = OperatingSystem.IsLinux() ? FindOnPath("xclip") : null;
    private string? local;
    private bool warned;

    public string? GetText()
    {
        try
        {
            return (xclip is not null ? ReadWithXclip(xclip) : TextCopy.ClipboardService.GetText()) ?? local;
        }
        catch (Exception exception)
        {
            Warn(exception);
            return local;
        }
    }

    public void SetText(string text)
    {
        local = text;
        try
        {
            if (xclip is not null)
            {
                WriteWithXclip(xclip, text);
            }
            else
            {
                TextCopy.ClipboardService.SetText(text);
            }
        }
        catch (Exception exception)
        {
            Warn(exception);
        }
    }

    private static string? ReadWithXclip(string tool)
    {
        var start = new ProcessStartInfo(tool, ["-selection", "clipboard", "-o"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = System.Text.Encoding.UTF8,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xclip did not start");
        var output = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        if (!process.WaitForExit(ToolTimeout))
        {
            process.Kill();
            throw new TimeoutException("xclip did not answer");
        }

        // An empty clipboard is not an error: xclip exits with 1 and says the target is not available.
        return process.ExitCode == 0 ? output : null;
    }

    private static void WriteWithXclip(string tool, string text)
    {
        // xclip stays in the background to serve the selection; its output is not redirected, so nothing waits on it.
        var start = new ProcessStartInfo(tool, ["-selection", "clipboard", "-i"])
        {
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xclip did not start");
        using (var input = new StreamWriter(process.StandardInput.BaseStream, new System.Text.UTF8Encoding(false)))
        {
            input.Write(text);
        }

        if (!process.WaitForExit(ToolTimeout))
        {
            throw new TimeoutException("xclip did not take the text");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xclip failed with exit code {process.ExitCode}");
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(folder, name);
            if (folder.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private void Warn(Exception exception)
    {
        if (!warned)
        {
            warned = true;
            Log.Warning($"The system clipboard is not available ({exception.Message}); copy and paste stay within the application");
        }
    }
}
