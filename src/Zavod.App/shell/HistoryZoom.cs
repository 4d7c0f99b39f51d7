using System.Numerics;
using Zavod.Engine.Display;
using Zavod.Engine.Input;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;
using EngineInput = Zavod.Engine.Input.Input;

namespace Zavod.App.Shell;

/// <summary>
/// The history page's two-finger zoom and one-finger horizontal pan, one frame at a time. The scale moves
/// by a fixed step per frame in which both fingers move, whatever the distance, around the fingers'
/// centre; the pan moves only the pivot, so the page slides sideways, zoomed or not. While a zoom is in
/// progress the page's scroll view is off, so that the fingers do not scroll the timeline as well.
/// </summary>
public static class HistoryZoom
{
    /// <summary>
    /// One frame of zoom and pan on <paramref name="page"/>, from this frame's touches. Takes whether a zoom was
    /// in progress and returns whether one is now.
    /// </summary>
    public static bool Step(RectTransform page, bool zooming, float step, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (EngineInput.TouchCount >= 2)
        {
            return Zoom(page, zooming, step, min, max);
        }

        if (EngineInput.TouchCount == 1 && EngineInput.GetTouch(0).Phase == TouchPhase.Moved)
        {
            page.Pivot = new Vector2(PannedPivotX(page.Pivot.X, EngineInput.GetTouch(0).DeltaPosition.X, Screen.Width), page.Pivot.Y);
        }

        if (zooming)
        {
            SetScrolling(page.GameObject, true);
        }

        return false;
    }

    /// <summary>The pivot's x after a one-finger move of <paramref name="moveX"/> pixels: the page follows the finger, never past an edge.</summary>
    public static float PannedPivotX(float pivotX, float moveX, float screenWidth) => Math.Clamp(pivotX - (moveX / screenWidth), 0, 1);

    /// <summary>The pivot that scales the page around the point between two fingers, in the screen's own fractions.</summary>
    public static Vector2 PinchPivot(Vector2 first, Vector2 second, float screenWidth, float screenHeight) =>
        new((first.X + second.X) / 2 / screenWidth, (first.Y + second.Y) / 2 / screenHeight);

    private static bool Zoom(RectTransform page, bool zooming, float step, float min, float max)
    {
        var first = EngineInput.GetTouch(0);
        var second = EngineInput.GetTouch(1);
        if (first.Phase != TouchPhase.Moved || second.Phase != TouchPhase.Moved)
        {
            return zooming;
        }

        if (!zooming)
        {
            SetScrolling(page.GameObject, false);
        }

        var (now, before) = PinchStep.Separations(first, second);
        if (PinchStep.Next(page.LocalScale, now.Length() - before.Length(), step, min, max) is { } scale)
        {
            page.Pivot = PinchPivot(first.Position, second.Position, Screen.Width, Screen.Height);
            page.LocalScale = new Vector3(scale, 1);
        }

        return true;
    }

    private static void SetScrolling(GameObject page, bool on)
    {
        if (page.GetComponentInChildren<ScrollRect>() is { } scroll)
        {
            scroll.Enabled = on;
        }
    }
}
