using System.Numerics;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>
/// Lays out the canvases before drawing: first the widths, then the heights (a label's height depends on the
/// width it was given). Along each axis it measures bottom-up (widgets, containers, and the size-to-content
/// fitters, which size their own rectangle as soon as it is measured) and then places top-down (containers set
/// their children).
/// <para>
/// Only what changed is laid out again. The operations that can change a layout mark the object they touch:
/// a rectangle's anchors, pivot or size (its position too when a container places it), a layout container's,
/// layout element's, fitter's or widget's figures (a label's text, an image's sprite), a child added, removed,
/// moved or switched on or off, a layout component switched on or off. Each frame the marked objects are
/// taken up to the highest container whose measure depends on them, and only those subtrees are measured and
/// placed again; a frame with nothing marked costs nothing however many objects the scene holds.
/// </para>
/// </summary>
public static class LayoutSystem
{
    private static readonly HashSet<GameObject> Dirty = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<GameObject> Roots = new(ReferenceEqualityComparer.Instance);
    private static readonly List<GameObject> Order = [];
    private static bool everything = true;
    private static bool running;

    /// <summary>Subtrees laid out in the last frame; for tests and benchmarks.</summary>
    public static int LaidOutLastFrame { get; private set; }

    /// <summary>Marks an object whose rectangle, layout figures or children changed; its layout is redone before the next draw.</summary>
    public static void MarkDirty(GameObject? item)
    {
        // Containers setting their children while the layout runs leave nothing to redo.
        if (item is null || running || item.IsDestroyed)
        {
            return;
        }

        Dirty.Add(item);
    }

    /// <summary>Marks the object a component sits on; nothing for a component not yet attached.</summary>
    public static void MarkDirty(Component component) => MarkDirty(component.Owner);

    /// <summary>Lays out every canvas again on the next frame: the font metrics or the active scene changed.</summary>
    public static void MarkAllDirty() => everything = true;

    /// <summary>The engine's frame system.</summary>
    public static void Run()
    {
        LaidOutLastFrame = 0;
        if (everything)
        {
            everything = false;
            Dirty.Clear();
            foreach (var canvas in CanvasRegistry.TopLevel())
            {
                Roots.Add(canvas.GameObject);
            }
        }
        else if (Dirty.Count == 0)
        {
            return;
        }

        foreach (var item in Dirty)
        {
            if (item.ActiveInHierarchy && LayoutRoot(item) is { } root)
            {
                Roots.Add(root);
            }
        }

        Dirty.Clear();

        // A root inside another root's subtree is laid out with it; parents before children otherwise.
        foreach (var root in Roots)
        {
            if (!HasAncestorIn(root, Roots))
            {
                Order.Add(root);
            }
        }

        Roots.Clear();
        running = true;
        try
        {
            foreach (var root in Order)
            {
                LaidOutLastFrame++;
                LayoutTree(root);
            }
        }
        finally
        {
            running = false;
            Order.Clear();
        }
    }

    /// <summary>The objects marked since the last layout.</summary>
    internal static void CopyDirty(List<GameObject> into) => into.AddRange(Dirty);

    internal static void Reset()
    {
        Dirty.Clear();
        Roots.Clear();
        Order.Clear();
        everything = true;
        running = false;
    }

    /// <summary>
    /// Where the layout of a changed object must start: the object itself, or the highest ancestor whose
    /// container measures it (its size, then its parent's, may follow from it); null outside every canvas.
    /// </summary>
    private static GameObject? LayoutRoot(GameObject item)
    {
        GameObject? root = null;
        GameObject? canvasRoot = null;
        for (var current = item; current is not null; current = current.Parent)
        {
            if (current.GetComponent<Canvas>() is not null)
            {
                canvasRoot = current;
            }
        }

        if (canvasRoot is null)
        {
            return null;
        }

        root = item;
        while (root != canvasRoot && root.Parent is { } parent && HasActiveGroup(parent))
        {
            root = parent;
        }

        return root;
    }

    private static bool HasActiveGroup(GameObject item)
    {
        var components = item.Components;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is LayoutGroup { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasAncestorIn(GameObject item, HashSet<GameObject> set)
    {
        for (var ancestor = item.Parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (set.Contains(ancestor))
            {
                return true;
            }
        }

        return false;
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
