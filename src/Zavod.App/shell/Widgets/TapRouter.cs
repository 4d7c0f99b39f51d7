using System.Numerics;
using Zavod.Engine;
using Zavod.Engine.Display;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;
using EngineInput = Zavod.Engine.Input.Input;

namespace Zavod.App.Shell.Widgets;

/// <summary>
/// Routes the primary pointer to the top-most widget under it: the highest canvas first, and inside a
/// canvas the widget drawn last. A press and a release on the same button, with little movement in
/// between, is a click; a longer movement is a drag that scroll views take instead.
/// </summary>
public static class TapRouter
{
    /// <summary>How far (in reference units) the finger may move between press and release and still click.</summary>
    public const float ClickSlop = 24;

    private static readonly List<Canvas> Canvases = [];
    private static TapButton? pressed;
    private static Vector2 pressPosition;
    private static bool registered;

    /// <summary>
    /// Adds the router to the frame once per process. The engine's systems stay for the process, and
    /// the list must not change while it runs (a click may create buttons), so later calls do nothing.
    /// </summary>
    public static void EnsureRegistered()
    {
        if (registered)
        {
            return;
        }

        registered = true;
        Engine.Engine.Systems.Add(FramePhase.AfterInput, "app-tap-router", Route, Reset);
    }

    /// <summary>The top-most raycast-target widget at a screen point, or null when the point is over no widget.</summary>
    public static Graphic? TopmostGraphic(Vector2 screenPoint)
    {
        DrawPass.CollectCanvases(Canvases);
        for (var i = Canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(Canvases[i].GameObject, screenPoint);
            if (hit is not null)
            {
                Canvases.Clear();
                return hit;
            }
        }

        Canvases.Clear();
        return null;
    }

    /// <summary>Whether the top-most widget at the point lies inside the object's tree.</summary>
    public static bool IsTopmostWithin(GameObject root, Vector2 screenPoint)
    {
        for (var item = TopmostGraphic(screenPoint)?.GameObject; item is not null; item = item.Parent)
        {
            if (item == root)
            {
                return true;
            }
        }

        return false;
    }

    private static void Route()
    {
        var point = EngineInput.MousePosition;
        if (EngineInput.PrimaryButtonPressed)
        {
            pressed = TopmostGraphic(point)?.GetComponentInParent<TapButton>();
            pressPosition = point;
        }
        else if (EngineInput.PrimaryButtonReleased && pressed is { } button)
        {
            pressed = null;
            var slop = ClickSlop * Screen.UiScale;
            if (button.IsAlive() && Vector2.Distance(point, pressPosition) <= slop
                && TopmostGraphic(point)?.GetComponentInParent<TapButton>() == button)
            {
                button.Click();
            }
        }
    }

    private static Graphic? HitTree(GameObject item, Vector2 point)
    {
        if (!item.ActiveInHierarchy)
        {
            return null;
        }

        // A scroll view's content outside its viewport is clipped away and cannot be hit.
        if (item.GetComponent<PageScrollView>() is { IsActiveAndEnabled: true } scroll
            && !scroll.Viewport.ContainsScreenPoint(point))
        {
            return null;
        }

        var children = item.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (HitTree(children[i], point) is { } hit)
            {
                return hit;
            }
        }

        foreach (var component in item.Components)
        {
            if (component is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic
                && graphic.RectTransform.ContainsScreenPoint(point))
            {
                return graphic;
            }
        }

        return null;
    }

    private static void Reset() => pressed = null;
}
