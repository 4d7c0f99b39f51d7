/*
 * Supplies figures that LayoutSystem.Measure swaps in after measuring the child's own group or
 * widgets, while this component is active and enabled.
 */
using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>Overrides what a child tells its layout container; a negative value leaves that figure to the widgets.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// CollectChildren reads this without checking whether the component is enabled, so a disabled
    /// one still keeps its child out.
    /// </summary>
    private bool ignoreLayout;
    /// <summary>
    /// Zero counts as a setting and replaces the measured figure; only negatives leave it alone.
    /// </summary>
    private float minWidth = -1;
    private float minHeight = -1;
    private float preferredWidth = -1;
    private float preferredHeight = -1;
    private float flexibleWidth = -1;
    private float flexibleHeight = -1;

    /// <summary>The layout containers skip this child altogether.</summary>
    public bool IgnoreLayout
    {
        get => ignoreLayout;
        set => SetLayoutValue(ref ignoreLayout, value);
    }

    public float MinWidth
    {
        get => minWidth;
        set => SetLayoutValue(ref minWidth, value);
    }

    public float MinHeight
    {
        get => minHeight;
        set => SetLayoutValue(ref minHeight, value);
    }

    /// <summary>
    /// Raised to the minimum after overriding: MinWidth 100 with PreferredWidth 60 gives 100.
    /// </summary>
    public float PreferredWidth
    {
        get => preferredWidth;
        set => SetLayoutValue(ref preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => preferredHeight;
        set => SetLayoutValue(ref preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => flexibleWidth;
        set => SetLayoutValue(ref flexibleWidth, value);
    }

    /// <summary>
    /// Left negative, the measured figure stands, itself at least zero.
    /// </summary>
    public float FlexibleHeight
    {
        get => flexibleHeight;
        set => SetLayoutValue(ref flexibleHeight, value);
    }
}
