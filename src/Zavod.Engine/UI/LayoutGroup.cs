using System.Numerics;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>
/// A container that places its active children (skipping those whose <see cref="LayoutElement.IgnoreLayout"/>
/// is set). It measures per axis from its children and then sets their positions and sizes; children are
/// anchored to the container's top-left corner.
/// </summary>
public abstract class LayoutGroup : Component
{
    private RectOffset padding;
    private TextAlignment childAlignment = TextAlignment.UpperLeft;
    private readonly List<RectTransform> children = [];

    public RectOffset Padding
    {
        get => padding;
        set => SetLayoutValue(ref padding, value);
    }

    /// <summary>Where the children sit when they take less room than the container.</summary>
    public TextAlignment ChildAlignment
    {
        get => childAlignment;
        set => SetLayoutValue(ref childAlignment, value);
    }

    protected RectTransform Rect => (RectTransform)Transform;

    /// <summary>The children taking part in the layout, in order; filled at each measure.</summary>
    protected IReadOnlyList<RectTransform> LayoutChildren => children;

    /// <summary>Measures the container along an axis from its children's figures; returns min, preferred, flexible.</summary>
    protected internal abstract (float Min, float Preferred, float Flexible) Measure(int axis);

    /// <summary>Sets the children's positions and sizes along an axis.</summary>
    protected internal abstract void Arrange(int axis);

    internal void CollectChildren()
    {
        children.Clear();
        var all = GameObject.Children;
        for (var i = 0; i < all.Count; i++)
        {
            var child = all[i];
            if (child.ActiveInHierarchy && child.Transform is RectTransform rect && child.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
            {
                children.Add(rect);
            }
        }
    }

    protected internal override void OnCopied(Component original) => children.Clear();

    /// <summary>Where a block of <paramref name="required"/> size starts along an axis, by the child alignment.</summary>
    protected float StartOffset(int axis, float required)
    {
        var size = Rect.Size;
        var available = (axis == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical) - required;
        var fraction = axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;
        return (axis == 0 ? Padding.Left : Padding.Top) + (available * fraction);
    }

    /// <summary>Places a child along an axis: <paramref name="position"/> from the container's left or top edge.</summary>
    protected static void SetChild(RectTransform child, int axis, float position, float? size = null)
    {
        var current = Get(child.Size, axis);
        if (axis == 0)
        {
            child.AnchorMin = child.AnchorMin with { X = 0 };
            child.AnchorMax = child.AnchorMax with { X = 0 };
            var width = size ?? current;
            child.SizeDelta = child.SizeDelta with { X = width };
            child.AnchoredPosition = child.AnchoredPosition with { X = position + (width * child.Pivot.X) };
        }
        else
        {
            child.AnchorMin = child.AnchorMin with { Y = 1 };
            child.AnchorMax = child.AnchorMax with { Y = 1 };
            var height = size ?? current;
            child.SizeDelta = child.SizeDelta with { Y = height };
            child.AnchoredPosition = child.AnchoredPosition with { Y = -position - (height * (1 - child.Pivot.Y)) };
        }
    }

    /// <summary>A child's figures along an axis, as the layout measured them this frame.</summary>
    protected static (float Min, float Preferred, float Flexible) Figures(RectTransform child, int axis) =>
        (Get(child.LayoutMin, axis), Get(child.LayoutPreferred, axis), Get(child.LayoutFlexible, axis));

    protected static float Get(Vector2 value, int axis) => axis == 0 ? value.X : value.Y;
}
