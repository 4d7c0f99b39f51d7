using System.Numerics;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>
/// A vertical scrollbar: a handle inside a track (the handle's parent). <see cref="Value"/> runs from 0 with the
/// handle at the bottom to 1 at the top, like a scroll view's vertical position; <see cref="Size"/> is the
/// handle's share of the track. Dragging the handle, or pressing the track, sets the value.
/// </summary>
public sealed class Scrollbar : Component, IPointerDownHandler, IDragHandler
{
    private float value;
    private float size = 0.2f;
    private float grabOffset;

    public RectTransform? Handle { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>Raised with the new value when the user (or code through <see cref="Value"/>) moves it.</summary>
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => value;
        set
        {
            var clamped = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            if (clamped == this.value)
            {
                return;
            }

            this.value = clamped;
            UpdateHandle();
            OnValueChanged.Invoke(clamped);
        }
    }

    public float Size
    {
        get => size;
        set
        {
            size = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            UpdateHandle();
        }
    }

    public void SetValueWithoutNotify(float newValue)
    {
        value = Math.Clamp(float.IsNaN(newValue) ? 0 : newValue, 0, 1);
        UpdateHandle();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable || Handle is null || Track() is not { } track || !track.ScreenPointToLocal(eventData.Position, out var local))
        {
            return;
        }

        // Pressing the handle keeps the grip where it was taken; pressing the track centres the handle there.
        var handleRect = HandleRangeRect(track);
        grabOffset = local.Y >= handleRect.Y && local.Y <= handleRect.YMax ? local.Y - handleRect.Center.Y : 0;
        SetFromPointer(track, local.Y);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Interactable && Track() is { } track && track.ScreenPointToLocal(eventData.Position, out var local))
        {
            SetFromPointer(track, local.Y);
        }
    }

    protected override void OnEnable() => UpdateHandle();

    protected internal override void OnCopied(Component original) => OnValueChanged = new UiEvent<float>();

    private RectTransform? Track() => Handle?.ParentRect;

    private LocalRect HandleRangeRect(RectTransform track)
    {
        var rect = track.Rect;
        var height = rect.Height * size;
        return new LocalRect(rect.X, rect.Y + ((rect.Height - height) * value), rect.Width, height);
    }

    private void SetFromPointer(RectTransform track, float localY)
    {
        var rect = track.Rect;
        var travel = rect.Height * (1 - size);
        if (travel <= 0)
        {
            return;
        }

        Value = (localY - grabOffset - rect.Y - (rect.Height * size / 2)) / travel;
    }

    private void UpdateHandle()
    {
        if (Handle is null)
        {
            return;
        }

        var bottom = value * (1 - size);
        Handle.AnchorMin = new Vector2(0, bottom);
        Handle.AnchorMax = new Vector2(1, bottom + size);
        Handle.SizeDelta = Vector2.Zero;
        Handle.AnchoredPosition = Vector2.Zero;
    }
}
