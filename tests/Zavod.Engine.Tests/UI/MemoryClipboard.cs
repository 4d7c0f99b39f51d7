using Zavod.Engine.UI;

namespace Zavod.Engine.Tests.UI;

/// <summary>The desktop's clipboard is outside the test machine's headless session; this one stands in for it.</summary>
internal sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; set; }

    public string? GetText() => Text;

    public void SetText(string text) => Text = text;
}
