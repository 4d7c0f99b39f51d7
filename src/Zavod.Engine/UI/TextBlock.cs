using Zavod.Engine.Rendering;

namespace Zavod.Engine.UI;

/// <summary>Text laid out for drawing: lines of styled runs with their offsets, and the block's size.</summary>
public sealed class TextBlock
{
    public List<TextLine> Lines { get; } = [];

    public float Width { get; internal set; }

    public float Height { get; internal set; }
}

/// <summary>One line: its runs (x from the line's start), width and height (the tallest run times line spacing).</summary>
public sealed class TextLine
{
    public List<TextRun> Runs { get; } = [];

    public float Width { get; internal set; }

    public float Height { get; internal set; }

    /// <summary>The largest font size on the line; runs sit on a shared baseline below it.</summary>
    public float MaxFontSize { get; internal set; }
}

/// <summary>A styled piece of a line.</summary>
public readonly record struct TextRun(string Text, float X, float Width, bool Bold, float FontSize, Color? Color);
