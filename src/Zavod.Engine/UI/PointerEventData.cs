using System.Numerics;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>One finger's (or the mouse's) state as the widgets see it; positions in screen pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches for scroll events; positive scrolls up.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>Taps counted for this press: 2 for the second tap of a double tap.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>The object under the finger when it came down.</summary>
    public GameObject? PressedObject { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether a release here still counts as a click; a drag takes it away.</summary>
    public bool EligibleForClick { get; internal set; }
}
