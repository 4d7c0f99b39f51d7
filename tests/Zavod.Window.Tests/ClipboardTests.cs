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
        Assert.Equal("Новости завода №1", new SystemClipboard().GetText());

        writer.SetText("второй текст");
        Assert.Equal("второй текст", new SystemClipboard().GetText());
    }
}
