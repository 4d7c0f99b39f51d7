namespace Zavod.Engine.UI;

/// <summary>The clipboard the input fields use: the system's by default; tests put their own in.</summary>
public static class Clipboard
{
    public static IClipboard Current { get; set; } = new SystemClipboard();
}
