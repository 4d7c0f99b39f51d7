using System.Numerics;
using Zavod.Engine.Display;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>Draws the active scene's canvases in sorting order, each one's widgets in hierarchy order.</summary>
public static class DrawPass
{
    private static readonly List<Canvas> Canvases = [];
    private static readonly List<ISceneDrawable> SceneDrawables = [];

    public static void Draw(IRenderBackend renderer)
    {
        DrawSceneLayer(renderer);
        CollectCanvases(Canvases);
        var screen = new ScreenRect(0, 0, Screen.Width, Screen.Height);
        foreach (var canvas in Canvases)
        {
            DrawTree(canvas.GameObject, renderer, new DrawContext(Screen.Height, 1f, screen));
        }

        Canvases.Clear();
    }

    /// <summary>Root canvases of the active scene that are on and visible, lowest sorting order first.</summary>
    public static void CollectCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var root in SceneManager.ActiveScene.RootObjects)
        {
            if (root.ActiveInHierarchy && root.GetComponent<Canvas>() is { IsActiveAndEnabled: true, Visible: true } canvas)
            {
                into.Add(canvas);
            }
        }

        // Stable, so canvases of equal order keep the hierarchy's order.
        var ordered = into.OrderBy(c => c.SortingOrder).ToList();
        into.Clear();
        into.AddRange(ordered);
    }

    /// <summary>Fits every root canvas to the window; runs before layout each frame.</summary>
    public static void FitCanvases()
    {
        foreach (var root in SceneManager.ActiveScene.RootObjects)
        {
            root.GetComponent<Canvas>()?.FitToScreen();
        }
    }

    public static Quad ToQuad(RectTransform transform, LocalRect rect, int screenHeight)
    {
        var matrix = transform.LocalToWorld;
        Vector2 Point(float x, float y)
        {
            var world = Vector3.Transform(new Vector3(x, y, 0), matrix);
            return new Vector2(world.X, screenHeight - world.Y);
        }

        return new Quad(Point(rect.X, rect.YMax), Point(rect.XMax, rect.YMax), Point(rect.XMax, rect.Y), Point(rect.X, rect.Y));
    }

    private static void DrawSceneLayer(IRenderBackend renderer)
    {
        SceneDrawables.Clear();
        foreach (var item in SceneManager.ActiveScene.AllObjects())
        {
            if (!item.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var component in item.Components)
            {
                if (component is ISceneDrawable drawable && component.IsActiveAndEnabled)
                {
                    SceneDrawables.Add(drawable);
                }
            }
        }

        foreach (var drawable in SceneDrawables.OrderBy(d => d.DrawOrder))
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

    private static void DrawTree(GameObject item, IRenderBackend renderer, DrawContext context)
    {
        if (!item.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in item.Components)
        {
            if (component is Graphic { IsActiveAndEnabled: true } graphic)
            {
                graphic.Draw(renderer, context);
            }
        }

        foreach (var child in item.Children)
        {
            DrawTree(child, renderer, context);
        }
    }
}
