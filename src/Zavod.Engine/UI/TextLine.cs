namespace Zavod.Engine.UI;

/// <summary>One line: its runs (x from the line's start), width and height (the tallest run times line spacing).</summary>
public sealed class TextLine
{
    public List<TextRun> Runs { get; } = [];

    public float Width { get; internal set; }

    public float Height { get; internal set; }

    /// <summary>The largest font size on the line; runs sit on a shared baseline below it.</summary>
    public float MaxFontSize { get; internal set; }
}
