/*
 * Lines the children up along one axis, chosen by IsVertical, and treats the other as the cross
 * axis. ChildFigures gives a child's minimum, preferred and flexible size; Measure combines these
 * into the group's own figures, and Arrange calls Measure again to split the actual size along the
 * line. Both handle one axis per call, and because they share ChildFigures, the placing works from
 * the same figures as the measuring.
 */
namespace Zavod.Engine.UI;

/// <summary>
/// Children in a row or a column with spacing. Where it controls a child's size along an axis, the child gets
/// its preferred size (less, down to its minimum, when room is short; more, shared by flexibility, when there
/// is room to spare); otherwise the child keeps its own size and is only placed.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool childControlWidth = true;
    private bool childControlHeight = true;
    private bool childForceExpandWidth = true;
    private bool childForceExpandHeight = true;

    public float Spacing
    {
        get => spacing;
        set => SetLayoutValue(ref spacing, value);
    }

    public bool ChildControlWidth
    {
        get => childControlWidth;
        set => SetLayoutValue(ref childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => childControlHeight;
        set => SetLayoutValue(ref childControlHeight, value);
    }

    /// <summary>Children share the spare room along the axis even without flexibility of their own.</summary>
    public bool ChildForceExpandWidth
    {
        get => childForceExpandWidth;
        set => SetLayoutValue(ref childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => childForceExpandHeight;
        set => SetLayoutValue(ref childForceExpandHeight, value);
    }

    protected abstract bool IsVertical { get; }

    protected internal override (float Min, float Preferred, float Flexible) Measure(int axis)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var alongMain = (axis == 1) == IsVertical;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        var count = 0;
        foreach (var child in LayoutChildren)
        {
            var (min, preferred, flexible) = ChildFigures(child, axis);
            if (alongMain)
            {
                var spacing = count > 0 ? Spacing : 0;
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
            else
            {
                // Across the line the children lie side by side, so the largest one decides
                // instead of the sum.
                totalMin = Math.Max(totalMin, min + padding);
                totalPreferred = Math.Max(totalPreferred, preferred + padding);
                totalFlexible = Math.Max(totalFlexible, flexible);
            }

            count++;
        }

        return (totalMin, Math.Max(totalMin, totalPreferred), totalFlexible);
    }

    protected internal override void Arrange(int axis)
    {
        var size = Get(Rect.Size, axis);
        var controls = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var alongMain = (axis == 1) == IsVertical;
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (!alongMain)
        {
            var inner = size - padding;
            foreach (var child in LayoutChildren)
            {
                var (min, preferred, flexible) = ChildFigures(child, axis);
                // A flexible child fills the inner size, another stops at its preferred size: with
                // 180 inside, a minimum of 50 and a preferred size of 120, they get 180 and 120.
                // The upper bound is kept from falling below the minimum because Math.Clamp throws
                // when it does.
                var required = controls ? Math.Clamp(inner, min, flexible > 0 ? Math.Max(min, size) : Math.Max(min, preferred)) : Get(child.Size, axis);
                SetChild(child, axis, StartOffset(axis, required), controls ? required : null);
            }

            return;
        }

        var (totalMin, totalPreferred, totalFlexible) = Measure(axis);
        var position = axis == 0 ? Padding.Left : Padding.Top;
        var flexibleShare = 0f;
        var squeeze = 1f;
        if (size > totalPreferred && totalFlexible > 0)
        {
            // Spare room per unit of flexibility: a size of 400 against a preferred 300 and a
            // total flexibility of 2 gives 50.
            flexibleShare = (size - totalPreferred) / totalFlexible;
        }
        else if (size < totalPreferred)
        {
            // Runs from 0 (minimum) to 1 (preferred): 250 between totals of 200 and 300 gives 0.5.
            // Below the total minimum it stays 0, so the children keep their minimum and may run
            // past the end. Equal totals would divide by zero, hence the test.
            squeeze = totalPreferred > totalMin ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0, 1) : 0;
        }
        else
        {
            // Nothing to stretch or squeeze, so the children are aligned as one block; the padding
            // comes off because the total includes it.
            position = StartOffset(axis, totalPreferred - padding);
        }

        foreach (var child in LayoutChildren)
        {
            var (min, preferred, flexible) = ChildFigures(child, axis);
            var childSize = min + ((preferred - min) * squeeze) + (flexible * flexibleShare);
            if (controls)
            {
                SetChild(child, axis, position, childSize);
            }
            else
            {
                // A child of its own size sits in its cell by the alignment.
                var fraction = axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;
                SetChild(child, axis, position + ((childSize - Get(child.Size, axis)) * fraction));
            }

            // Advances by the cell, not by the child's own size, so an uncontrolled child in a
            // stretched cell doesn't pull the next one closer.
            position += childSize + Spacing;
        }
    }

    private (float Min, float Preferred, float Flexible) ChildFigures(RectTransform child, int axis)
    {
        var controls = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float min, preferred, flexible;
        if (controls)
        {
            (min, preferred, flexible) = Figures(child, axis);
        }
        else
        {
            // With its minimum equal to its preferred size, an uncontrolled child's cell isn't
            // squeezed when room is short.
            min = preferred = Get(child.Size, axis);
            flexible = 0;
        }

        if (expand)
        {
            // A floor, not an addition: a child with flexibility 3 still takes three times the
            // share of one that has none.
            flexible = Math.Max(flexible, 1);
        }

        return (min, Math.Max(min, preferred), flexible);
    }
}
