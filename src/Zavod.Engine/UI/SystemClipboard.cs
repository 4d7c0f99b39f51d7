using Zavod.Engine.Logging;

namespace Zavod.Engine.UI;

/// <summary>
/// The desktop's clipboard (on Linux through xclip or xsel). Where there is none (no display, no tool) it logs
/// a warning once and keeps the text within the process, so copy and paste still work inside the application.
/// </summary>
public sealed class SystemClipboard : IClipboard
{
    private string? local;
    private bool warned;

    public string? GetText()
    {
        try
        {
            return TextCopy.ClipboardService.GetText() ?? local;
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
            TextCopy.ClipboardService.SetText(text);
        }
        catch (Exception exception)
        {
            Warn(exception);
        }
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
