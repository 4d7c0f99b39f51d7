namespace Zavod.App.Shell.Widgets;

/// <summary>What the navigator needs of a page's scroll view: its position (1 top, 0 bottom) and an on/off switch.</summary>
public interface IVerticalScrollView
{
    float VerticalNormalizedPosition { get; set; }

    bool Enabled { get; set; }
}
