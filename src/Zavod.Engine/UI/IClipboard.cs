namespace Zavod.Engine.UI;

/// <summary>The system clipboard as the input fields use it.</summary>
public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}
