using System.Numerics;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;
using Zavod.Engine.UI;
using EngineInput = Zavod.Engine.Input.Input;

namespace Zavod.App.Shell.Widgets;

/// <summary>
/// A vertical scroll view on its viewport object: the content (anchored at the top, pivot at its top)
/// moves up and down under a dragging finger or the mouse wheel, with a short glide after release.
/// The normalized position reads 1 at the top and 0 at the bottom, and 0 when the content is shorter
/// than the viewport. Switched off, it ignores the finger and keeps its place.
/// </summary>
public sealed class PageScrollView : Component, IVerticalScrollView
{
    /// <summary>Reference units scrolled per wheel step.</summary>
    public const float WheelStep = 120;

    public RectTransform? content;

    /// <summary>Raised with (0, normalized position) whenever the position changes.</summary>
    public readonly List<Action<Vector2>> onValueChanged = [];

    private bool dragging;
    private float velocity;
    private float lastNotified = float.NaN;

    public RectTransform Viewport => (RectTransform)Transform;

    public RectTransform Content => content ?? throw new InvalidOperationException($"The scroll view on '{Name}' has no content.");

    /// <summary>How far the content can move: its height beyond the viewport's, never below 0.</summary>
    public float ScrollRange => Math.Max(0, Content.Size.Y - Viewport.Rect.Height);

    public float VerticalNormalizedPosition
    {
        get
        {
            var range = ScrollRange;
            return range <= 0 ? 0 : 1 - Math.Clamp(Content.AnchoredPosition.Y / range, 0, 1);
        }
        set
        {
            velocity = 0;
            SetOffset((1 - Math.Clamp(value, 0, 1)) * ScrollRange);
        }
    }

    protected override void Update()
    {
        if (content is null)
        {
            return;
        }

        var point = EngineInput.MousePosition;
        var scale = Math.Max(Viewport.LossyScale.Y, 0.0001f);
        if (EngineInput.PrimaryButtonPressed)
        {
            dragging = TapRouter.IsTopmostWithin(GameObject, point);
            velocity = 0;
        }

        if (dragging && EngineInput.TouchCount == 1 && EngineInput.PrimaryButtonDown)
        {
            var move = EngineInput.GetTouch(0).DeltaPosition.Y / scale;
            SetOffset(Content.AnchoredPosition.Y + move);
            velocity = Time.DeltaTime > 0 ? move / Time.DeltaTime : 0;
        }
        else
        {
            dragging = false;
            if (Math.Abs(velocity) > 5)
            {
                SetOffset(Content.AnchoredPosition.Y + (velocity * Time.DeltaTime));
                velocity *= MathF.Exp(-4 * Time.DeltaTime);
            }
            else
            {
                velocity = 0;
            }
        }

        // Ctrl with the wheel is a pinch, not a scroll.
        if (EngineInput.WheelDelta != 0 && !EngineInput.ControlHeld && TapRouter.IsTopmostWithin(GameObject, point))
        {
            velocity = 0;
            SetOffset(Content.AnchoredPosition.Y - (EngineInput.WheelDelta * WheelStep));
        }

        // Content that shrank (or a viewport that grew) must not leave a gap below.
        if (Content.AnchoredPosition.Y > ScrollRange)
        {
            SetOffset(ScrollRange);
        }
    }

    protected override void OnDisable()
    {
        dragging = false;
        velocity = 0;
    }

    private void SetOffset(float offset)
    {
        var clamped = Math.Clamp(offset, 0, ScrollRange);
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, clamped);
        var now = VerticalNormalizedPosition;
        if (now == lastNotified)
        {
            return;
        }

        lastNotified = now;
        foreach (var listener in onValueChanged.ToArray())
        {
            listener(new Vector2(0, now));
        }
    }
}
