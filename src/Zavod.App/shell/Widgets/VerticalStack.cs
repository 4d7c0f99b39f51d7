using System.Numerics;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Shell.Widgets;

/// <summary>
/// Stacks the active children from the top down, each stretched to the stack's width less the padding.
/// A child's height is its own, or its label's text height when it carries <see cref="FitText"/>, or the
/// height of its own stack. With <see cref="fitHeight"/> the stack takes the height of what it holds.
/// The outermost stack lays out the whole tree once per frame, inner stacks first.
/// </summary>
public sealed class VerticalStack : Component
{
    public float paddingLeft;
    public float paddingRight;
    public float paddingTop;
    public float paddingBottom;
    public float spacing;
    public bool fitHeight = true;

    public RectTransform Rect => (RectTransform)Transform;

    /// <summary>Lays out this stack and the stacks inside it now; returns the stack's height.</summary>
    public float Arrange()
    {
        var y = paddingTop;
        var any = false;
        foreach (var child in GameObject.Children)
        {
            if (!child.ActiveSelf || child.Transform is not RectTransform rect || child.IsDestroyed)
            {
                continue;
            }

            if (any)
            {
                y += spacing;
            }

            any = true;
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            var height = rect.SizeDelta.Y;
            rect.SizeDelta = new Vector2(-(paddingLeft + paddingRight), height);
            rect.AnchoredPosition = new Vector2((paddingLeft - paddingRight) / 2, -y);
            if (child.GetComponent<VerticalStack>() is { } inner)
            {
                height = inner.Arrange();
            }
            else if (child.GetComponent<FitText>() is { } fit)
            {
                height = fit.Measure();
            }

            rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
            y += height;
        }

        y += paddingBottom;
        if (fitHeight)
        {
            Rect.SizeDelta = new Vector2(Rect.SizeDelta.X, y);
        }

        return fitHeight ? y : Rect.SizeDelta.Y;
    }

    protected override void LateUpdate()
    {
        if (GameObject.Parent?.GetComponentInParent<VerticalStack>() is null)
        {
            Arrange();
        }
    }
}
