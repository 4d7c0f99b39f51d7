using System.Numerics;

namespace Zavod.Engine.Input;

/// <summary>
/// What the window system reports for one frame. The engine turns snapshots into touches,
/// key transitions and text. Positions are screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class InputSnapshot
{
    public Vector2 MousePosition { get; set; }

    public bool PrimaryButtonDown { get; set; }

    public bool SecondaryButtonDown { get; set; }

    /// <summary>Wheel movement this frame; positive scrolls up.</summary>
    public float WheelDelta { get; set; }

    public HashSet<Key> KeysDown { get; } = [];

    /// <summary>Text typed this frame, as Unicode code points.</summary>
    public List<int> TypedCharacters { get; } = [];

    /// <summary>Touch-screen contacts; when any is present the mouse does not make touch 0.</summary>
    public List<PointerPoint> TouchPoints { get; } = [];

    public void CopyFrom(InputSnapshot other)
    {
        MousePosition = other.MousePosition;
        PrimaryButtonDown = other.PrimaryButtonDown;
        SecondaryButtonDown = other.SecondaryButtonDown;
        WheelDelta = other.WheelDelta;
        KeysDown.Clear();
        KeysDown.UnionWith(other.KeysDown);
        TypedCharacters.Clear();
        TypedCharacters.AddRange(other.TypedCharacters);
        TouchPoints.Clear();
        TouchPoints.AddRange(other.TouchPoints);
    }
}
