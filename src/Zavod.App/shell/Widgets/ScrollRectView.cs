using Zavod.Engine.UI;

namespace Zavod.App.Shell.Widgets;

/// <summary>The toolkit's scroll view seen through what the navigator needs of a page's scroll view.</summary>
public sealed class ScrollRectView(ScrollRect scroll) : IVerticalScrollView
{
    public ScrollRect Scroll { get; } = scroll;

    public float VerticalNormalizedPosition
    {
        get => Scroll.VerticalNormalizedPosition;
        set => Scroll.VerticalNormalizedPosition = value;
    }

    public bool Enabled
    {
        get => Scroll.Enabled;
        set => Scroll.Enabled = value;
    }
}
