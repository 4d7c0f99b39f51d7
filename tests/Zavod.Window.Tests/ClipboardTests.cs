using Zavod.Engine.UI;

namespace Zavod.Window.Tests;

/// <summary>The input fields' clipboard against the X display's real clipboard.</summary>
public sealed class ClipboardTests
{
    [Fact]
    public void CyrillicTextGoesToTheDesktopClipboardAndComesBack()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        var writer = new SystemClipboard();
        writer.SetText("Новости завода №1");

        // A second instance keeps no copy of its own, so the text came from the display's clipboard.
        Assert.Equal("Новости завода №1", ReadOnceServed("Новости завода №1"));

        writer.SetText("второй текст");
        Assert.Equal("второй текст", ReadOnceServed("второй текст"));
    }

    /// <summary>
    /// xclip leaves a copy of itself in the background to serve the text; until that copy owns the clipboard,
    /// a read still gets what the last owner served (another test's text, on a loaded machine).
    /// </summary>
    private static string? ReadOnceServed(string expected)
    {
        string? read = null;
        SpinWait.SpinUntil(() => (read = new SystemClipboard().GetText()) == expected, TimeSpan.FromSeconds(10));
        return read;
    }
}
