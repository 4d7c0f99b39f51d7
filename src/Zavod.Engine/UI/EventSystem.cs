using System.Numerics;
using Zavod.Engine.Display;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using EngineInput = Zavod.Engine.Input.Input;
using TouchPhase = Zavod.Engine.Input.TouchPhase;

namespace Zavod.Engine.UI;

/// <summary>
/// Routes the fingers to the widgets, once per frame right after input. A finger goes to the top-most widget
/// that takes the pointer under it: the canvas with the highest sorting order first, and within a canvas the
/// widget drawn last (later in the hierarchy). The events go to the first object from there up the hierarchy
/// that handles them: down, up (to the object that took the down), click (down and up on the same handler,
/// with no drag in between), begin drag / drag / end drag (after the finger moved <see cref="DragThreshold"/>
/// pixels; a drag takes the click away), and the mouse wheel over a widget. A press also moves the keyboard
/// focus to the pressed field, or away from every field.
/// </summary>
public static class EventSystem
{
    private static readonly Dictionary<int, PointerState> Pointers = [];
    private static readonly List<Canvas> CanvasBuffer = [];
    private static readonly List<int> Stale = [];
    private static GameObject? selected;

    /// <summary>How far, in screen pixels, a finger moves before it drags instead of tapping.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>The object that has the keyboard focus (an input field being edited), or null.</summary>
    public static GameObject? Selected => selected is { IsDestroyed: false } ? selected : null;

    /// <summary>Whether a screen point is over a widget that takes the pointer.</summary>
    public static bool IsPointerOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>Whether a finger of this frame (or the mouse, for id -1) is over the user interface.</summary>
    public static bool IsPointerOverUI(int fingerId = -1)
    {
        if (fingerId < 0)
        {
            return IsPointerOverUI(EngineInput.MousePosition);
        }

        foreach (var touch in EngineInput.AllTouches)
        {
            if (touch.FingerId == fingerId)
            {
                return IsPointerOverUI(touch.Position);
            }
        }

        return false;
    }

    /// <summary>The top-most widget taking the pointer at a screen point, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        DrawPass.CollectCanvases(CanvasBuffer);
        var drawPoint = new Vector2(screenPoint.X, Screen.Height - screenPoint.Y);
        var screen = new ScreenRect(0, 0, Screen.Width, Screen.Height);
        for (var i = CanvasBuffer.Count - 1; i >= 0; i--)
        {
            var root = CanvasBuffer[i].GameObject;
            var rect = root.Transform is RectTransform rootRect ? rootRect.Rect : default;
            var hit = RaycastTree(root, DrawPass.CanvasWorld(CanvasBuffer[i]), rect, screenPoint, drawPoint, screen);
            if (hit is not null)
            {
                CanvasBuffer.Clear();
                return hit;
            }
        }

        CanvasBuffer.Clear();
        return null;
    }

    /// <summary>Moves the keyboard focus; null takes it away from every widget.</summary>
    public static void SetSelected(GameObject? target)
    {
        var previous = Selected;
        if (previous == target)
        {
            return;
        }

        selected = target;
        if (previous is not null)
        {
            foreach (var handler in previous.GetComponents<ISelectHandler>())
            {
                Run(() => handler.OnDeselect());
            }
        }

        if (target is not null)
        {
            foreach (var handler in target.GetComponents<ISelectHandler>())
            {
                Run(() => handler.OnSelect());
            }
        }
    }

    /// <summary>The first object from <paramref name="start"/> up that has an enabled component of the kind.</summary>
    public static GameObject? FindHandler<T>(GameObject? start)
        where T : class
    {
        for (var item = start; item is not null; item = item.Parent)
        {
            foreach (var component in item.Components)
            {
                if (component is T && component.IsActiveAndEnabled)
                {
                    return item;
                }
            }
        }

        return null;
    }

    /// <summary>The engine's frame system: routes this frame's touches and wheel.</summary>
    public static void Process()
    {
        foreach (var touch in EngineInput.AllTouches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Press(touch.FingerId, touch.Position, touch.TapCount);
                    break;
                case TouchPhase.Moved or TouchPhase.Stationary:
                    if (Pointers.TryGetValue(touch.FingerId, out var moving))
                    {
                        Move(moving, touch.Position, touch.DeltaPosition);
                    }

                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    if (Pointers.Remove(touch.FingerId, out var released))
                    {
                        Release(released, touch.Position, touch.DeltaPosition, touch.Phase == TouchPhase.Ended);
                    }

                    break;
            }
        }

        ForgetVanishedFingers();
        if (EngineInput.WheelDelta != 0 && !EngineInput.ControlHeld)
        {
            var target = FindHandler<IScrollHandler>(Raycast(EngineInput.MousePosition)?.GameObject);
            if (target is not null)
            {
                var data = new PointerEventData { PointerId = -1, Position = EngineInput.MousePosition, ScrollDelta = EngineInput.WheelDelta };
                Execute<IScrollHandler>(target, h => h.OnScroll(data));
            }
        }
    }

    public static void Reset()
    {
        Pointers.Clear();
        selected = null;
    }

    /// <summary>Whether widgets under an object may react: no enclosing group has switched them off.</summary>
    public static bool IsInteractableInHierarchy(GameObject item)
    {
        for (var current = item; current is not null; current = current.Parent)
        {
            if (current.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, Interactable: false })
            {
                return false;
            }
        }

        return true;
    }

    private static void Press(int fingerId, Vector2 position, int taps)
    {
        var hit = Raycast(position)?.GameObject;
        var data = new PointerEventData
        {
            PointerId = fingerId,
            Position = position,
            PressPosition = position,
            ClickCount = taps,
            PressedObject = hit,
            EligibleForClick = true,
        };
        var state = new PointerState(data)
        {
            DownTarget = FindHandler<IPointerDownHandler>(hit),
            ClickTarget = FindHandler<IPointerClickHandler>(hit),
            DragTarget = FindHandler<IDragHandler>(hit),
        };
        Pointers[fingerId] = state;

        // Only the first finger moves the focus, so a second finger does not end the editing of a field.
        if (fingerId == 0 || Pointers.Count == 1)
        {
            SetSelected(FindHandler<ISelectHandler>(hit));
        }

        if (state.DownTarget is { } down)
        {
            Execute<IPointerDownHandler>(down, h => h.OnPointerDown(data));
        }

        if (state.DragTarget is { } drag)
        {
            Execute<IInitializePotentialDragHandler>(drag, h => h.OnInitializePotentialDrag(data));
        }
    }

    private static void Move(PointerState state, Vector2 position, Vector2 delta)
    {
        var data = state.Data;
        data.Position = position;
        data.Delta = delta;
        if (state.DragTarget is not { } drag)
        {
            return;
        }

        if (!data.Dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            data.EligibleForClick = false;
            Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(data));

            // The pressed widget lets go once something else takes the drag (a button inside a scroll view).
            if (state.DownTarget is { } down && down != drag)
            {
                Execute<IPointerUpHandler>(down, h => h.OnPointerUp(data));
                state.DownTarget = null;
            }
        }

        if (data.Dragging && delta != Vector2.Zero)
        {
            Execute<IDragHandler>(drag, h => h.OnDrag(data));
        }
    }

    private static void Release(PointerState state, Vector2 position, Vector2 delta, bool ended)
    {
        var data = state.Data;
        data.Position = position;
        data.Delta = delta;
        if (data.Dragging && state.DragTarget is { } dragged && delta != Vector2.Zero)
        {
            Execute<IDragHandler>(dragged, h => h.OnDrag(data));
        }

        if (state.DownTarget is { } down)
        {
            Execute<IPointerUpHandler>(down, h => h.OnPointerUp(data));
        }

        if (ended && data.EligibleForClick && state.ClickTarget is { IsDestroyed: false } clicked &&
            FindHandler<IPointerClickHandler>(Raycast(position)?.GameObject) == clicked)
        {
            Execute<IPointerClickHandler>(clicked, h => h.OnPointerClick(data));
        }

        if (data.Dragging && state.DragTarget is { } drag)
        {
            Execute<IEndDragHandler>(drag, h => h.OnEndDrag(data));
        }

        data.Dragging = false;
    }

    private static void ForgetVanishedFingers()
    {
        Stale.Clear();
        foreach (var id in Pointers.Keys)
        {
            var present = false;
            foreach (var touch in EngineInput.AllTouches)
            {
                present |= touch.FingerId == id;
            }

            if (!present)
            {
                Stale.Add(id);
            }
        }

        foreach (var id in Stale)
        {
            Pointers.Remove(id);
        }
    }

    private static void Execute<T>(GameObject target, Action<T> action)
        where T : class
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in target.Components.ToArray())
        {
            if (component is T handler && component.IsActiveAndEnabled)
            {
                Run(() => action(handler));
            }
        }
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception exception)
        {
            Logging.Log.Exception(exception, "A pointer event handler failed");
        }
    }

    private static Graphic? RaycastTree(GameObject item, Matrix4x4 world, LocalRect rect, Vector2 screenPoint, Vector2 drawPoint, ScreenRect clip)
    {
        if (!item.ActiveInHierarchy)
        {
            return null;
        }

        Graphic? hit = null;
        var masked = false;
        foreach (var component in item.Components)
        {
            switch (component)
            {
                case CanvasGroup { IsActiveAndEnabled: true, BlocksRaycasts: false }:
                    return null;
                case Mask { IsActiveAndEnabled: true }:
                    masked = true;
                    break;
            }
        }

        var context = new DrawContext(Screen.Height, 1, clip) { World = world, Rect = rect };
        if (clip.Contains(drawPoint))
        {
            foreach (var component in item.Components)
            {
                if (component is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic && Contains(world, rect, screenPoint))
                {
                    hit = graphic;
                }
            }
        }

        if (masked)
        {
            clip = context.ToQuad(rect).Bounds.Intersect(clip);
            if (!clip.Contains(drawPoint))
            {
                return hit;
            }
        }

        var children = item.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy)
            {
                continue;
            }

            var childWorld = DrawPass.ChildWorld(child.Transform, world, rect, out var childRect);
            var childHit = RaycastTree(child, childWorld, childRect, screenPoint, drawPoint, clip);
            if (childHit is not null)
            {
                return childHit;
            }
        }

        return hit;
    }

    private static bool Contains(in Matrix4x4 world, in LocalRect rect, Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            return false;
        }

        var local = Vector3.Transform(new Vector3(screenPoint, 0), inverse);
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    private sealed class PointerState(PointerEventData data)
    {
        public PointerEventData Data { get; } = data;

        public GameObject? DownTarget { get; set; }

        public GameObject? ClickTarget { get; set; }

        public GameObject? DragTarget { get; set; }
    }
}
