using System.Numerics;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;
using EngineInput = Zavod.Engine.Input.Input;

namespace Zavod.App.Shell.Widgets;

/// <summary>
/// A vertical scrollbar: its value runs from 0 with the handle at the top to 1 at the bottom.
/// Pressing or dragging on the track moves the handle under the finger and reports the new value.
/// </summary>
public sealed class ValueBar : Component
{
    public RectTransform? handle;

    public readonly List<Action<float>> onValueChanged = [];

    private float value;
    private bool dragging;

    public RectTransform Track => (RectTransform)Transform;

    public float Value
    {
        get => value;
        set
        {
            var clamped = Math.Clamp(value, 0, 1);
            SetValueWithoutNotify(clamped);
            foreach (var listener in onValueChanged.ToArray())
            {
                listener(clamped);
            }
        }
    }

    /// <summary>Moves the handle without telling the listeners, for when the timeline moved the bar.</summary>
    public void SetValueWithoutNotify(float newValue)
    {
        value = Math.Clamp(newValue, 0, 1);
        if (handle is null)
        {
            return;
        }

        var travel = Math.Max(0, Track.Rect.Height - handle.Size.Y);
        handle.AnchorMin = new Vector2(0.5f, 1);
        handle.AnchorMax = new Vector2(0.5f, 1);
        handle.Pivot = new Vector2(0.5f, 1);
        handle.AnchoredPosition = new Vector2(0, -value * travel);
    }

    protected override void Start() => SetValueWithoutNotify(value);

    protected override void Update()
    {
        var point = EngineInput.MousePosition;
        if (EngineInput.PrimaryButtonPressed)
        {
            dragging = TapRouter.IsTopmostWithin(GameObject, point);
        }

        if (!EngineInput.PrimaryButtonDown)
        {
            dragging = false;
        }

        if (dragging && Track.ScreenPointToLocal(point, out var local))
        {
            var rect = Track.Rect;
            var handleHeight = handle?.Size.Y ?? 0;
            var travel = Math.Max(1, rect.Height - handleHeight);
            var fromTop = rect.YMax - local.Y - (handleHeight / 2);
            var next = Math.Clamp(fromTop / travel, 0, 1);
            if (next != value)
            {
                Value = next;
            }
        }
    }
}
