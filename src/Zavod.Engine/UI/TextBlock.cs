namespace Zavod.Engine.UI;

/// <summary>Text laid out for drawing: lines of styled runs with their offsets, and the block's size.</summary>
public sealed class TextBlock
{
    public List<TextLine> Lines { get; } = [];

    public float Width { get; internal set; }

    public float Height { get; internal set; }
}
