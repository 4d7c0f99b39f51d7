using System.Numerics;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;

namespace Zavod.Engine.UI;

/// <summary>
/// A scroll view: its <see cref="Content"/> moves inside a clipped <see cref="Viewport"/>. A finger drags it
/// (past an end it stretches with resistance and springs back), a released drag glides on and slows down,
/// and the mouse wheel scrolls it. <see cref="VerticalNormalizedPosition"/> reads 1 with the top of the content
/// at the top of the view and 0 with its bottom at the bottom, and 0 when the content is shorter than the view;
/// setting it scrolls there. <see cref="OnValueChanged"/> is raised whenever the content moves.
/// The content should be a child of the viewport, usually anchored at the top with its pivot on its top edge.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private static readonly List<ScrollRect> Active = [];
    private Vector2 velocity;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 previousPosition;
    private bool dragging;
    private int dragPointer;
    private Scrollbar? verticalScrollbar;

    public RectTransform? Content { get; set; }

    /// <summary>The clipping rectangle; the scroll view's own when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back after being pulled past an end.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of the speed left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Reference pixels per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120f;

    /// <summary>Speed of the content in reference pixels per second.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    /// <summary>Raised with the normalized position each time the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>A scrollbar that shows and sets the vertical position.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set
        {
            verticalScrollbar?.OnValueChanged.RemoveListener(OnScrollbarMoved);
            verticalScrollbar = value;
            verticalScrollbar?.OnValueChanged.AddListener(OnScrollbarMoved);
        }
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            if (!TryBounds(out var view, out var content) || content.Height <= view.Height)
            {
                return 0;
            }

            return (view.Y - content.Y) / (content.Height - view.Height);
        }
        set => SetNormalized(1, value);
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!TryBounds(out var view, out var content) || content.Width <= view.Width)
            {
                return 0;
            }

            return (view.X - content.X) / (content.Width - view.Width);
        }
        set => SetNormalized(0, value);
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>Stops any gliding or springing.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // One finger drags; a second one (a pinch) does not tug the content back and forth. The drag is measured
        // from where the finger came down, so the content stays under the finger past the drag threshold.
        if (dragging || Content is null || !ViewRect.ScreenPointToLocal(eventData.PressPosition, out pointerStart))
        {
            return;
        }

        contentStart = Content.AnchoredPosition;
        dragging = true;
        dragPointer = eventData.PointerId;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.PointerId != dragPointer || Content is null || !ViewRect.ScreenPointToLocal(eventData.Position, out var local))
        {
            return;
        }

        var position = contentStart + AlongScrollAxes(local - pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewRect.Rect;
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, view.Width);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, view.Height);
            }
        }

        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == dragPointer)
        {
            dragging = false;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null)
        {
            return;
        }

        var delta = Vertical ? new Vector2(0, -eventData.ScrollDelta) : new Vector2(eventData.ScrollDelta, 0);
        var position = Content.AnchoredPosition + (delta * ScrollSensitivity);
        if (MovementType != MovementType.Unrestricted)
        {
            // The wheel stops at the ends; only a finger stretches the content.
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    /// <summary>The engine's frame system, after layout: gliding, springing back and the events.</summary>
    public static void StepAll()
    {
        foreach (var scroll in Active.ToArray())
        {
            if (scroll.IsActiveAndEnabled)
            {
                scroll.Step(Time.DeltaTime);
            }
        }
    }

    public static void ResetAll() => Active.Clear();

    protected override void OnEnable()
    {
        Active.Add(this);

        // Subscribed here rather than when copied: a copied scrollbar starts with no handlers.
        verticalScrollbar?.OnValueChanged.RemoveListener(OnScrollbarMoved);
        verticalScrollbar?.OnValueChanged.AddListener(OnScrollbarMoved);
    }

    protected override void OnDisable()
    {
        Active.Remove(this);
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected internal override void OnCopied(Component original)
    {
        OnValueChanged = new UiEvent<Vector2>();
        dragging = false;
    }

    private void Step(float deltaTime)
    {
        if (Content is null)
        {
            return;
        }

        var position = Content.AnchoredPosition;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && deltaTime > 0)
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var v = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                var o = axis == 0 ? offset.X : offset.Y;
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, deltaTime);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }

                    // Close enough to rest: snap, so the view settles exactly at its end.
                    if (MathF.Abs(o) < 0.5f && v == 0)
                    {
                        p += o;
                    }
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, deltaTime);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }

                    p += v * deltaTime;
                }
                else
                {
                    v = 0;
                }

                if (axis == 0)
                {
                    velocity.X = Horizontal ? v : 0;
                    position.X = Horizontal ? p : position.X;
                }
                else
                {
                    velocity.Y = Vertical ? v : 0;
                    position.Y = Vertical ? p : position.Y;
                }
            }

            if (MovementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - Content.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        if (dragging && Inertia && deltaTime > 0)
        {
            var current = (Content.AnchoredPosition - previousPosition) / deltaTime;
            velocity = Vector2.Lerp(velocity, current, Math.Clamp(deltaTime * 10, 0, 1));
        }

        previousPosition = Content.AnchoredPosition;
        SyncScrollbar();
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || !TryBounds(out var view, out var content))
        {
            return;
        }

        value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
        velocity = Vector2.Zero;
        var position = Content.AnchoredPosition;
        if (axis == 1)
        {
            var hidden = content.Height - view.Height;
            position.Y += hidden > 0 ? view.Y - (value * hidden) - content.Y : CalculateOffset(Vector2.Zero).Y;
        }
        else
        {
            var hidden = content.Width - view.Width;
            position.X += hidden > 0 ? view.X - (value * hidden) - content.X : CalculateOffset(Vector2.Zero).X;
        }

        SetContentPosition(position);
        previousPosition = Content.AnchoredPosition;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content is null)
        {
            return;
        }

        if (!Horizontal)
        {
            position.X = Content.AnchoredPosition.X;
        }

        if (!Vertical)
        {
            position.Y = Content.AnchoredPosition.Y;
        }

        if (position == Content.AnchoredPosition)
        {
            return;
        }

        Content.AnchoredPosition = position;
        SyncScrollbar();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private void SyncScrollbar()
    {
        if (verticalScrollbar is null || !TryBounds(out var view, out var content))
        {
            return;
        }

        verticalScrollbar.Size = content.Height > 0 ? Math.Clamp(view.Height / content.Height, 0, 1) : 1;
        verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
    }

    private void OnScrollbarMoved(float value)
    {
        if (!dragging)
        {
            VerticalNormalizedPosition = value;
        }
    }

    private Vector2 AlongScrollAxes(Vector2 delta) => new(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);

    /// <summary>
    /// How far the content, moved by <paramref name="delta"/>, would have to move back to rest within the view.
    /// Content smaller than the view rests against the end its pivot names (a top pivot: the top).
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || !TryBounds(out var view, out var content))
        {
            return Vector2.Zero;
        }

        var offset = Vector2.Zero;
        var min = new Vector2(content.X, content.Y) + delta;
        var max = new Vector2(content.XMax, content.YMax) + delta;
        if (Horizontal)
        {
            if (min.X > view.X)
            {
                offset.X = view.X - min.X;
            }
            else if (max.X < view.XMax)
            {
                offset.X = view.XMax - max.X;
            }
        }

        if (Vertical)
        {
            if (max.Y < view.YMax)
            {
                offset.Y = view.YMax - max.Y;
            }
            else if (min.Y > view.Y)
            {
                offset.Y = view.Y - min.Y;
            }
        }

        return offset;
    }

    /// <summary>The view's and the content's rectangles in the view's space; a short content padded to the view's size about its pivot.</summary>
    private bool TryBounds(out LocalRect view, out LocalRect content)
    {
        view = ViewRect.Rect;
        content = default;
        if (Content is null)
        {
            return false;
        }

        var corners = Content.GetWorldCorners();
        var toView = ViewRect.WorldToLocal;
        var a = Vector3.Transform(corners[0], toView);
        var b = Vector3.Transform(corners[2], toView);
        var x = Math.Min(a.X, b.X);
        var y = Math.Min(a.Y, b.Y);
        var width = Math.Abs(b.X - a.X);
        var height = Math.Abs(b.Y - a.Y);
        var pivot = Content.Pivot;
        if (width < view.Width)
        {
            x -= (view.Width - width) * pivot.X;
            width = view.Width;
        }

        if (height < view.Height)
        {
            y -= (view.Height - height) * pivot.Y;
            height = view.Height;
        }

        content = new LocalRect(x, y, width, height);
        return true;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1))) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards a target, as the usual game engines' smooth damp.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float deltaTime)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (speed + (omega * change)) * deltaTime;
        speed = (speed - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        if ((target - current > 0) == (output > target))
        {
            output = target;
            speed = (output - target) / deltaTime;
        }

        return output;
    }
}
