using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>Overrides what a child tells its layout container; a negative value leaves that figure to the widgets.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>The layout containers skip this child altogether.</summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1;

    public float MinHeight { get; set; } = -1;

    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    public float FlexibleWidth { get; set; } = -1;

    public float FlexibleHeight { get; set; } = -1;
}
