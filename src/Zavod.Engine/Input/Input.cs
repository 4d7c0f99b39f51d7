using System.Numerics;
using Zavod.Engine.Display;
using Zavod.Engine.Logging;
using Zavod.Engine.Timing;

namespace Zavod.Engine.Input;

/// <summary>
/// Touches and keys of the current frame, in screen pixels (origin bottom-left, y up).
/// <para>Where the touches come from, first match wins:</para>
/// <list type="number">
/// <item>A touch screen: the contacts the window system reports in <see cref="InputSnapshot.TouchPoints"/>.</item>
/// <item>The mouse: touch 0 while the left button is held, reported once more as ended in the frame it comes up.</item>
/// <item>Two fingers on a mouse: hold Ctrl while dragging with the left button and a second finger (touch 1)
/// appears, mirrored around the window's centre, so moving away from the centre spreads the fingers and moving
/// towards it pinches them. Pressing or releasing Ctrl mid-drag adds or lifts the second finger.</item>
/// <item>A pinch step on a mouse: Ctrl with the mouse wheel makes two fingers around the pointer that spread
/// (wheel up) or close (wheel down) by <see cref="WheelPinchStep"/> pixels per notch; they are reported as moved in
/// every frame the wheel turns and as ended in the first frame it stops.</item>
/// </list>
/// The phone's back key is Escape: <see cref="BackKeyReleased"/> is true in the frame it comes up.
/// </summary>
public static class Input
{
    /// <summary>A touch that begins this soon (seconds) after the previous one ended, near it, counts one more tap.</summary>
    public const float DoubleTapTime = 0.35f;

    /// <summary>How far (screen pixels) a second tap may land from the first and still count as a double tap.</summary>
    public const float DoubleTapDistance = 40f;

    /// <summary>How far (screen pixels) each finger of a Ctrl+wheel pinch moves per notch.</summary>
    public const float WheelPinchStep = 12f;

    private const float WheelPinchStartSeparation = 200f;

    private static readonly InputSnapshot Current = new();
    private static readonly InputSnapshot Previous = new();
    private static readonly List<Touch> Touches = [];
    private static readonly Dictionary<int, FingerState> Fingers = [];
    private static readonly List<PointerPoint> Points = [];
    private static readonly List<int> Gone = [];
    private static float wheelPinchSeparation;
    private static bool wheelPinching;
    private static double lastTapEnd = double.NegativeInfinity;
    private static Vector2 lastTapPosition;
    private static int lastTapCount;

    public static int TouchCount => Touches.Count;

    public static IReadOnlyList<Touch> AllTouches => Touches;

    public static Vector2 MousePosition => Current.MousePosition;

    /// <summary>Wheel movement this frame in notches; positive scrolls up.</summary>
    public static float WheelDelta => Current.WheelDelta;

    /// <summary>The primary pointer is down: the left mouse button, or any finger on a touch screen.</summary>
    public static bool PrimaryButtonDown => IsPrimaryDown(Current);

    /// <summary>The primary button went down this frame.</summary>
    public static bool PrimaryButtonPressed => IsPrimaryDown(Current) && !IsPrimaryDown(Previous);

    /// <summary>The primary button came up this frame.</summary>
    public static bool PrimaryButtonReleased => !IsPrimaryDown(Current) && IsPrimaryDown(Previous);

    public static bool BackKeyReleased => GetKeyUp(Key.Escape);

    public static IReadOnlyList<int> TypedCharacters => Current.TypedCharacters;

    public static bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    public static bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    /// <summary>True while the mouse wheel with Ctrl is making a pinch, so scroll views leave the wheel alone.</summary>
    public static bool WheelPinchActive => wheelPinching;

    public static Touch GetTouch(int index) => Touches[index];

    public static bool GetKey(Key key) => Current.KeysDown.Contains(key);

    public static bool GetKeyDown(Key key) => Current.KeysDown.Contains(key) && !Previous.KeysDown.Contains(key);

    public static bool GetKeyUp(Key key) => !Current.KeysDown.Contains(key) && Previous.KeysDown.Contains(key);

    /// <summary>
    /// Logs each finger that comes down, moves or goes up ("Finger 0 down at (x, y)", "Finger 0 moved to (x, y)")
    /// and each key ("Key Escape down"), in the frame that took it, so that a script driving the window knows its
    /// input was taken before it moves on. Off unless asked for.
    /// </summary>
    public static bool LogInput { get; set; }

    internal static void BeginFrame(IInputSource? source)
    {
        Previous.CopyFrom(Current);
        Current.WheelDelta = 0;
        Current.TypedCharacters.Clear();
        source?.Poll(Current);
        if (LogInput)
        {
            LogKeys();
        }

        BuildTouches();
    }

    internal static void Reset()
    {
        Current.CopyFrom(new InputSnapshot());
        Previous.CopyFrom(new InputSnapshot());
        Touches.Clear();
        Fingers.Clear();
        wheelPinching = false;
        lastTapEnd = double.NegativeInfinity;
        lastTapCount = 0;
    }

    private static void LogKeys()
    {
        foreach (var key in Current.KeysDown)
        {
            if (!Previous.KeysDown.Contains(key))
            {
                Log.Info($"Key {key} down");
            }
        }

        foreach (var key in Previous.KeysDown)
        {
            if (!Current.KeysDown.Contains(key))
            {
                Log.Info($"Key {key} up");
            }
        }
    }

    private static void LogFinger(int id, string change, Vector2 position)
    {
        if (LogInput)
        {
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Finger {id} {change} ({position.X:0}, {position.Y:0})"));
        }
    }

    private static bool IsPrimaryDown(InputSnapshot snapshot) => snapshot.PrimaryButtonDown || snapshot.TouchPoints.Count > 0;

    private static void BuildTouches()
    {
        Touches.Clear();
        Points.Clear();
        CollectPoints();

        // The frame is stamped before the clock advances; taps are compared by the time of the frame about to run.
        var now = Time.PreciseTime;
        foreach (var point in Points)
        {
            if (Fingers.TryGetValue(point.Id, out var finger))
            {
                var delta = point.Position - finger.Position;
                finger.Position = point.Position;
                Touches.Add(new Touch(point.Id, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, point.Position, delta, finger.TapCount));
                if (delta != Vector2.Zero)
                {
                    LogFinger(point.Id, "moved to", point.Position);
                }
            }
            else
            {
                var taps = CountTap(point.Position, now);
                Fingers[point.Id] = new FingerState { Position = point.Position, TapCount = taps };
                Touches.Add(new Touch(point.Id, TouchPhase.Began, point.Position, Vector2.Zero, taps));
                LogFinger(point.Id, "down at", point.Position);
            }
        }

        Gone.Clear();
        foreach (var (id, finger) in Fingers)
        {
            if (!Points.Exists(p => p.Id == id))
            {
                Gone.Add(id);
            }
        }

        foreach (var id in Gone)
        {
            var finger = Fingers[id];
            Fingers.Remove(id);

            // The mouse finger ends where the button was let go.
            var position = id == 0 && Current.TouchPoints.Count == 0 && !wheelPinching && Previous.PrimaryButtonDown ? Current.MousePosition : finger.Position;
            var delta = position - finger.Position;
            Touches.Add(new Touch(id, TouchPhase.Ended, position, delta, finger.TapCount));
            LogFinger(id, "up at", position);
            if (Fingers.Count == 0)
            {
                lastTapEnd = now;
                lastTapPosition = position;
                lastTapCount = finger.TapCount;
            }
        }

        wheelPinching = Points.Count == 2 && !Current.PrimaryButtonDown && Current.TouchPoints.Count == 0 && Current.WheelDelta != 0 && ControlHeld;
        Touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
    }

    private static int CountTap(Vector2 position, double now)
    {
        if (Fingers.Count > 0)
        {
            return 1;
        }

        var quick = now - lastTapEnd <= DoubleTapTime && Vector2.Distance(position, lastTapPosition) <= DoubleTapDistance;
        return quick ? lastTapCount + 1 : 1;
    }

    private static void CollectPoints()
    {
        if (Current.TouchPoints.Count > 0)
        {
            Points.AddRange(Current.TouchPoints);
            return;
        }

        if (Current.PrimaryButtonDown)
        {
            Points.Add(new PointerPoint(0, Current.MousePosition));
            if (ControlHeld)
            {
                var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
                Points.Add(new PointerPoint(1, (2 * centre) - Current.MousePosition));
            }

            return;
        }

        // A pinch by wheel starts only once no other finger is left from the previous frame.
        if (Current.WheelDelta != 0 && ControlHeld && (wheelPinching || Fingers.Count == 0))
        {
            AddWheelPinch();
        }
    }

    private static void AddWheelPinch()
    {
        var centre = Current.MousePosition;
        if (!wheelPinching)
        {
            // The fingers were "already down" a frame ago, so the first step reads as a movement, not a touch-down.
            wheelPinchSeparation = WheelPinchStartSeparation;
            Fingers[0] = new FingerState { Position = centre - new Vector2(wheelPinchSeparation / 2, 0), TapCount = 1 };
            Fingers[1] = new FingerState { Position = centre + new Vector2(wheelPinchSeparation / 2, 0), TapCount = 1 };
        }

        wheelPinchSeparation = Math.Max(2, wheelPinchSeparation + (2 * WheelPinchStep * Current.WheelDelta));
        Points.Add(new PointerPoint(0, centre - new Vector2(wheelPinchSeparation / 2, 0)));
        Points.Add(new PointerPoint(1, centre + new Vector2(wheelPinchSeparation / 2, 0)));
    }

    private sealed class FingerState
    {
        public Vector2 Position { get; set; }

        public int TapCount { get; init; }
    }
}
