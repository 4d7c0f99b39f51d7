using System.Diagnostics;
using Zavod.Engine.Os;

namespace Zavod.Window.Tests;

public sealed class ShareSheetClipboardTests
{
    [Fact]
    public async Task CopyTextPutsTheRawTextOnTheDesktopClipboard()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        const string text = "<p>Новость &laquo;завода&raquo;</p>\n$(echo no) `id` \"кавычки\"";

        await new ShareSheetProcessLauncher().CopyTextAsync(text);

        // The copy xclip leaves to serve the text may not own the clipboard yet: read until it does, or give up.
        var pasted = string.Empty;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (pasted != text && DateTime.UtcNow < deadline)
        {
            using var read = Process.Start(new ProcessStartInfo("xclip", ["-selection", "clipboard", "-o"]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            pasted = await read.StandardOutput.ReadToEndAsync();
            await read.WaitForExitAsync();
        }

        Assert.Equal(text, pasted);
    }
}
