using System.Numerics;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Shell.Widgets;

/// <summary>
/// A vertical scrollbar whose value runs from 0 with the handle at the top to 1 at the bottom, the way
/// the history's year column reads (the toolkit's scrollbar runs from the bottom up). Pressing or
/// dragging on the track puts the handle's middle under the finger and reports the new value.
/// </summary>
public sealed class ValueBar : Component, IPointerDownHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    public RectTransform? handle;

    public readonly List<Action<float>> onValueChanged = [];

    private float value;

    public RectTransform Track => (RectTransform)Transform;

    public float Value
    {
        get => value;
        set
        {
            SetValueWithoutNotify(value);
            foreach (var listener in onValueChanged.ToArray())
            {
                listener(this.value);
            }
        }
    }

    /// <summary>Moves the handle without telling the listeners, for when the timeline moved on its own.</summary>
    public void SetValueWithoutNotify(float newValue)
    {
        value = Math.Clamp(float.IsNaN(newValue) ? 0 : newValue, 0, 1);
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

    public void OnPointerDown(PointerEventData eventData) => MoveTo(eventData.Position);

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData) => MoveTo(eventData.Position);

    public void OnDrag(PointerEventData eventData) => MoveTo(eventData.Position);

    protected override void Start() => SetValueWithoutNotify(value);

    private void MoveTo(Vector2 screenPoint)
    {
        if (!Track.ScreenPointToLocal(screenPoint, out var local))
        {
            return;
        }

        var rect = Track.Rect;
        var handleHeight = handle?.Size.Y ?? 0;
        var travel = Math.Max(1, rect.Height - handleHeight);
        var next = Math.Clamp((rect.YMax - local.Y - (handleHeight / 2)) / travel, 0, 1);
        if (next != value)
        {
            Value = next;
        }
    }
}
