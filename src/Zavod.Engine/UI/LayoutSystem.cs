using System.Numerics;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>
/// Lays out every canvas once per frame before drawing: first the widths, then the heights (a label's height
/// depends on the width it was given). Along each axis it measures bottom-up (widgets, containers, and the
/// size-to-content fitters, which size their own rectangle as soon as it is measured) and then places
/// top-down (containers set their children).
/// </summary>
public static class LayoutSystem
{
    /// <summary>The engine's frame system.</summary>
    public static void Run()
    {
        foreach (var root in SceneManager.ActiveScene.RootObjects)
        {
            if (root.ActiveInHierarchy)
            {
                LayoutCanvases(root);
            }
        }
    }

    private static void LayoutCanvases(GameObject item)
    {
        if (item.GetComponent<Canvas>() is not null)
        {
            LayoutTree(item);
            return;
        }

        var children = item.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy)
            {
                LayoutCanvases(children[i]);
            }
        }
    }

    /// <summary>Lays out one tree now; for code that needs sizes in the middle of a frame.</summary>
    public static void LayoutTree(GameObject root)
    {
        for (var axis = 0; axis < 2; axis++)
        {
            Measure(root, axis, parentIsGroup: false);
            Arrange(root, axis);
        }
    }

    private static void Measure(GameObject item, int axis, bool parentIsGroup)
    {
        LayoutGroup? group = null;
        ContentSizeFitter? fitter = null;
        var components = item.Components;
        for (var c = 0; c < components.Count; c++)
        {
            switch (components[c])
            {
                case LayoutGroup { IsActiveAndEnabled: true } found:
                    group ??= found;
                    break;
                case ContentSizeFitter { IsActiveAndEnabled: true } found:
                    fitter ??= found;
                    break;
            }
        }

        var children = item.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy)
            {
                Measure(children[i], axis, group is not null);
            }
        }

        if (item.Transform is not RectTransform rect || (!parentIsGroup && group is null && fitter is null))
        {
            return;
        }

        float min = 0, preferred = 0, flexible = 0;
        if (group is not null)
        {
            group.CollectChildren();
            (min, preferred, flexible) = group.Measure(axis);
            flexible = Math.Max(0, flexible);
        }
        else
        {
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is ILayoutElement element && components[c].IsActiveAndEnabled)
                {
                    min = Math.Max(min, element.MinSize(axis));
                    preferred = Math.Max(preferred, element.PreferredSize(axis));
                    flexible = Math.Max(flexible, element.FlexibleSize(axis));
                }
            }
        }

        if (item.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } overrides)
        {
            min = Override(min, axis == 0 ? overrides.MinWidth : overrides.MinHeight);
            preferred = Override(preferred, axis == 0 ? overrides.PreferredWidth : overrides.PreferredHeight);
            flexible = Override(flexible, axis == 0 ? overrides.FlexibleWidth : overrides.FlexibleHeight);
        }

        preferred = Math.Max(min, preferred);
        rect.LayoutMin = Set(rect.LayoutMin, axis, min);
        rect.LayoutPreferred = Set(rect.LayoutPreferred, axis, preferred);
        rect.LayoutFlexible = Set(rect.LayoutFlexible, axis, flexible);
        if (fitter is not null && fitter.Fit(axis) is var mode && mode != FitMode.Unconstrained)
        {
            rect.SetSizeAlongAxis(axis, mode == FitMode.MinSize ? min : preferred);
        }
    }

    private static void Arrange(GameObject item, int axis)
    {
        var components = item.Components;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is LayoutGroup { IsActiveAndEnabled: true } group)
            {
                group.Arrange(axis);
                break;
            }
        }

        var children = item.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy)
            {
                Arrange(children[i], axis);
            }
        }
    }

    private static float Override(float value, float setting) => setting >= 0 ? setting : value;

    private static Vector2 Set(Vector2 value, int axis, float figure) => axis == 0 ? value with { X = figure } : value with { Y = figure };
}
