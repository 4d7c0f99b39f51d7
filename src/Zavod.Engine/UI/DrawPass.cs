using System.Numerics;
using Zavod.Engine.Display;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>
/// Draws the active scene's canvases in sorting order, each one's widgets in hierarchy order. World matrices
/// are computed once, top-down; masks clip with the backend's scissor, and widgets wholly outside the clip
/// (the cards of a long list that are scrolled away) are not drawn at all.
/// </summary>
public static class DrawPass
{
    private static readonly List<Canvas> Canvases = [];
    private static readonly List<ISceneDrawable> SceneDrawables = [];
    private static readonly List<GameObject> Changed = [];
    private static (int Canvases, int Screen) fittedVersion = (-1, -1);

    /// <summary>Widgets drawn and skipped in the last frame; for tests and benchmarks.</summary>
    public static int DrawnLastFrame { get; private set; }

    public static int CulledLastFrame { get; private set; }

    public static void Draw(IRenderBackend renderer)
    {
        DrawSceneLayer(renderer);
        CollectCanvases(Canvases);
        DrawnLastFrame = 0;
        CulledLastFrame = 0;
        var screen = new ScreenRect(0, 0, Screen.Width, Screen.Height);
        foreach (var canvas in Canvases)
        {
            var root = canvas.GameObject;
            var world = CanvasWorld(canvas);
            var rect = root.Transform is RectTransform rootRect ? rootRect.Rect : default;
            DrawTree(root, renderer, new DrawContext(Screen.Height, 1f, screen) { World = world, Rect = rect });
        }

        Canvases.Clear();
    }

    /// <summary>
    /// The top-level canvases of the active scene that are on and visible, lowest sorting order first: canvases
    /// with no canvas above them, at the root or under plain objects (a canvas moved under a "[UI]" folder object
    /// still draws). A canvas inside another canvas draws as part of it.
    /// </summary>
    public static void CollectCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var canvas in CanvasRegistry.TopLevel())
        {
            if (canvas is { IsActiveAndEnabled: true, Visible: true })
            {
                into.Add(canvas);
            }
        }

        // Stable, so canvases of equal order keep the hierarchy's order.
        if (into.Count > 1)
        {
            var ordered = into.OrderBy(c => c.SortingOrder).ToList();
            into.Clear();
            into.AddRange(ordered);
        }
    }

    /// <summary>
    /// Fits the top-level canvases to the window before layout: all of them when the window's shape or the set of
    /// canvases changed, otherwise only a canvas whose own rectangle was changed since.
    /// </summary>
    public static void FitCanvases()
    {
        var canvases = CanvasRegistry.TopLevel();
        var version = (CanvasRegistry.Version, Screen.Version);
        if (version != fittedVersion)
        {
            fittedVersion = version;
            foreach (var canvas in canvases)
            {
                canvas.FitToScreen();
            }

            return;
        }

        LayoutSystem.CopyDirty(Changed);
        foreach (var item in Changed)
        {
            if (item.ActiveInHierarchy && item.GetComponent<Canvas>() is { } canvas)
            {
                canvas.FitToScreen();
            }
        }

        Changed.Clear();
    }

    internal static void ResetFit()
    {
        CanvasRegistry.Reset();
        fittedVersion = (-1, -1);
    }

    /// <summary>The world matrix a top-level canvas draws with.</summary>
    internal static Matrix4x4 CanvasWorld(Canvas canvas) =>
        canvas.Transform.Parent is null ? canvas.Transform.LocalMatrix : canvas.Transform.LocalToWorld;

    public static Quad ToQuad(RectTransform transform, LocalRect rect, int screenHeight) =>
        new DrawContext(screenHeight, 1, default) { World = transform.LocalToWorld }.ToQuad(rect);

    /// <summary>The child's world matrix and rectangle from its parent's.</summary>
    internal static Matrix4x4 ChildWorld(Transform child, in Matrix4x4 parentWorld, in LocalRect parentRect, out LocalRect rect)
    {
        if (child is RectTransform childRect)
        {
            return childRect.LocalMatrixIn(parentRect, out rect) * parentWorld;
        }

        rect = default;
        return child.LocalMatrix * parentWorld;
    }

    private static void DrawSceneLayer(IRenderBackend renderer)
    {
        // A plain walk of the children lists: this runs every frame over every object, so it allocates nothing.
        SceneDrawables.Clear();
        foreach (var root in SceneManager.ActiveScene.RootObjects)
        {
            CollectSceneDrawables(root);
        }

        if (SceneDrawables.Count == 0)
        {
            return;
        }

        if (SceneDrawables.Count > 1)
        {
            var ordered = SceneDrawables.OrderBy(d => d.DrawOrder).ToList();
            SceneDrawables.Clear();
            SceneDrawables.AddRange(ordered);
        }

        foreach (var drawable in SceneDrawables)
        {
            try
            {
                drawable.DrawScene(renderer);
            }
            catch (Exception exception)
            {
                Logging.Log.Exception(exception, $"Drawing {drawable} failed");
            }
        }

        SceneDrawables.Clear();
    }

    private static void CollectSceneDrawables(GameObject item)
    {
        if (!item.ActiveInHierarchy)
        {
            return;
        }

        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ISceneDrawable drawable && components[i].IsActiveAndEnabled)
            {
                SceneDrawables.Add(drawable);
            }
        }

        var children = item.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectSceneDrawables(children[i]);
        }
    }

    private static void DrawTree(GameObject item, IRenderBackend renderer, DrawContext context)
    {
        if (!item.ActiveInHierarchy)
        {
            return;
        }

        Mask? mask = null;
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    context = context with { Alpha = context.Alpha * group.Alpha };
                    break;
                case Mask { IsActiveAndEnabled: true } found:
                    mask = found;
                    break;
            }
        }

        if (context.Alpha <= 0)
        {
            return;
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic && (mask is null || mask.ShowMaskGraphic))
            {
                var bounds = context.ToQuad(graphic.DrawnArea(context.Rect, renderer.Metrics)).Bounds;
                if (!bounds.Overlaps(context.Clip))
                {
                    CulledLastFrame++;
                    continue;
                }

                DrawnLastFrame++;
                try
                {
                    graphic.Draw(renderer, context);
                }
                catch (Exception exception)
                {
                    Logging.Log.Exception(exception, $"Drawing {graphic} failed");
                }
            }
        }

        var children = item.Children;
        if (children.Count == 0)
        {
            return;
        }

        var clipped = false;
        if (mask is not null)
        {
            var clip = context.ToQuad(context.Rect).Bounds.Intersect(context.Clip);
            if (clip.Width <= 0 || clip.Height <= 0)
            {
                return;
            }

            renderer.PushClip(clip);
            context = context with { Clip = clip };
            clipped = true;
        }

        var world = context.World;
        var rect = context.Rect;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy)
            {
                continue;
            }

            var childWorld = ChildWorld(child.Transform, world, rect, out var childRect);
            DrawTree(child, renderer, context with { World = childWorld, Rect = childRect });
        }

        if (clipped)
        {
            renderer.PopClip();
        }
    }
}
