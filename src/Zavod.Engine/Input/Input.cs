using System.Numerics;

namespace Zavod.Engine.Input;

/// <summary>
/// Touches and keys of the current frame. The mouse is touch 0 while its primary button is held
/// (and in the frame it is released); a touch screen's contacts replace it where the window system gives them.
/// The back key of a phone is Escape: <see cref="BackKeyReleased"/> is true in the frame it comes up.
/// </summary>
public static class Input
{
    private static readonly InputSnapshot Current = new();
    private static readonly InputSnapshot Previous = new();
    private static readonly List<Touch> Touches = [];
    private static readonly Dictionary<int, Vector2> LastPositions = [];

    public static int TouchCount => Touches.Count;

    public static IReadOnlyList<Touch> AllTouches => Touches;

    public static Vector2 MousePosition => Current.MousePosition;

    public static float WheelDelta => Current.WheelDelta;

    public static bool PrimaryButtonDown => Current.PrimaryButtonDown;

    /// <summary>The primary button went down this frame.</summary>
    public static bool PrimaryButtonPressed => Current.PrimaryButtonDown && !Previous.PrimaryButtonDown;

    /// <summary>The primary button came up this frame.</summary>
    public static bool PrimaryButtonReleased => !Current.PrimaryButtonDown && Previous.PrimaryButtonDown;

    public static bool BackKeyReleased => GetKeyUp(Key.Escape);

    public static IReadOnlyList<int> TypedCharacters => Current.TypedCharacters;

    public static Touch GetTouch(int index) => Touches[index];

    public static bool GetKey(Key key) => Current.KeysDown.Contains(key);

    public static bool GetKeyDown(Key key) => Current.KeysDown.Contains(key) && !Previous.KeysDown.Contains(key);

    public static bool GetKeyUp(Key key) => !Current.KeysDown.Contains(key) && Previous.KeysDown.Contains(key);

    public static bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    public static bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    internal static void BeginFrame(IInputSource? source)
    {
        Previous.CopyFrom(Current);
        Current.WheelDelta = 0;
        Current.TypedCharacters.Clear();
        source?.Poll(Current);
        BuildTouches();
    }

    internal static void Reset()
    {
        Current.CopyFrom(new InputSnapshot());
        Previous.CopyFrom(new InputSnapshot());
        Touches.Clear();
        LastPositions.Clear();
    }

    private static void BuildTouches()
    {
        Touches.Clear();
        var points = new List<PointerPoint>(Current.TouchPoints);
        var previousPoints = new List<PointerPoint>(Previous.TouchPoints);
        if (points.Count == 0 && previousPoints.Count == 0)
        {
            if (Current.PrimaryButtonDown)
            {
                points.Add(new PointerPoint(0, Current.MousePosition));
            }

            if (Previous.PrimaryButtonDown)
            {
                previousPoints.Add(new PointerPoint(0, Previous.MousePosition));
            }

            // The frame the button comes up still reports the finger, as ended, where it was let go.
            if (!Current.PrimaryButtonDown && Previous.PrimaryButtonDown)
            {
                points.Add(new PointerPoint(0, Current.MousePosition));
            }
        }

        foreach (var point in points)
        {
            var wasDown = previousPoints.Exists(p => p.Id == point.Id);
            var isDown = Current.TouchPoints.Count > 0 ? true : Current.PrimaryButtonDown;
            var last = LastPositions.TryGetValue(point.Id, out var seen) ? seen : point.Position;
            var delta = wasDown ? point.Position - last : Vector2.Zero;
            TouchPhase phase;
            if (!isDown)
            {
                phase = TouchPhase.Ended;
            }
            else if (!wasDown)
            {
                phase = TouchPhase.Began;
            }
            else
            {
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }

            Touches.Add(new Touch(point.Id, phase, point.Position, delta, 1));
            LastPositions[point.Id] = point.Position;
        }

        // Touch-screen contacts that vanished this frame are reported once as ended.
        foreach (var gone in previousPoints)
        {
            if (Current.TouchPoints.Count == 0 && Previous.TouchPoints.Count == 0)
            {
                break;
            }

            if (!points.Exists(p => p.Id == gone.Id))
            {
                Touches.Add(new Touch(gone.Id, TouchPhase.Ended, gone.Position, Vector2.Zero, 1));
                LastPositions.Remove(gone.Id);
            }
        }

        if (!Current.PrimaryButtonDown && Current.TouchPoints.Count == 0)
        {
            LastPositions.Remove(0);
        }
    }
}
