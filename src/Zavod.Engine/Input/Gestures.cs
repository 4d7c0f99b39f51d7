using System.Numerics;
using Zavod.Engine.Display;
using Zavod.Engine.Logging;
using Zavod.Engine.Timing;

namespace Zavod.Engine.Input;

/// <summary>
/// The process-wide finger gestures. <see cref="FingerSwipe"/> is raised when a finger is lifted after it
/// moved more than <see cref="SwipeThreshold"/> (reference pixels, scaled to the window like the interface)
/// during the last <see cref="SwipeTime"/> seconds before it came up. A slow drag is no swipe; a drag that ends
/// in a flick is. The event carries the movement over that time in screen pixels and whether the finger came
/// down over the user interface.
/// </summary>
public static class Gestures
{
    /// <summary>Least movement of a swipe, in reference pixels (1080 x 1920 layout units).</summary>
    public const float SwipeThreshold = 100f;

    /// <summary>The time before lifting the finger over which its movement counts, in seconds.</summary>
    public const float SwipeTime = 0.25f;

    private static readonly Dictionary<int, FingerTrack> Tracks = [];
    private static readonly List<int> Finished = [];

    /// <summary>Raised on the frame thread, before the frame's Update calls. Starts with one empty handler.</summary>
    public static event Action<Swipe> FingerSwipe = static _ => { };

    /// <summary>Tells whether a screen point is over the user interface; set by the interface toolkit.</summary>
    public static Func<Vector2, bool> IsOverUI { get; set; } = static _ => false;

    /// <summary>The swipe threshold in screen pixels for the present window.</summary>
    public static float SwipeThresholdPixels => SwipeThreshold * Screen.UiScale;

    /// <summary>Follows the fingers of this frame and raises swipes; one of the engine's frame systems.</summary>
    public static void Process()
    {
        var now = Time.PreciseTime;
        foreach (var touch in Input.AllTouches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Tracks[touch.FingerId] = new FingerTrack(touch.Position, IsOverUI(touch.Position), now);
                    break;
                case TouchPhase.Moved or TouchPhase.Stationary:
                    if (Tracks.TryGetValue(touch.FingerId, out var track))
                    {
                        track.Add(now, touch.Position);
                    }

                    break;
                case TouchPhase.Ended:
                    if (Tracks.Remove(touch.FingerId, out var ended))
                    {
                        ended.Add(now, touch.Position);
                        RaiseIfSwipe(touch.FingerId, ended, now);
                    }

                    break;
                case TouchPhase.Canceled:
                    Tracks.Remove(touch.FingerId);
                    break;
            }
        }

        // Fingers that vanished without an end (a scene reset) are forgotten.
        Finished.Clear();
        foreach (var id in Tracks.Keys)
        {
            if (!HasTouch(id))
            {
                Finished.Add(id);
            }
        }

        foreach (var id in Finished)
        {
            Tracks.Remove(id);
        }
    }

    /// <summary>Drops every handler but the empty one; for a fresh engine.</summary>
    public static void Reset()
    {
        Tracks.Clear();
        FingerSwipe = static _ => { };
    }

    private static bool HasTouch(int id)
    {
        foreach (var touch in Input.AllTouches)
        {
            if (touch.FingerId == id)
            {
                return true;
            }
        }

        return false;
    }

    private static void RaiseIfSwipe(int fingerId, FingerTrack track, double now)
    {
        var from = track.PositionAt(now - SwipeTime);
        var end = track.Last;
        var delta = end - from;
        if (delta.Length() <= SwipeThresholdPixels)
        {
            return;
        }

        var swipe = new Swipe(fingerId, delta, from, end, track.StartedOverUI);
        foreach (var handler in FingerSwipe.GetInvocationList())
        {
            try
            {
                ((Action<Swipe>)handler)(swipe);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "A finger-swipe handler failed");
            }
        }
    }

    private sealed class FingerTrack
    {
        private readonly List<(double Time, Vector2 Position)> samples = [];

        public FingerTrack(Vector2 start, bool startedOverUI, double time)
        {
            StartedOverUI = startedOverUI;
            samples.Add((time, start));
        }

        public bool StartedOverUI { get; }

        public Vector2 Last => samples[^1].Position;

        public void Add(double time, Vector2 position)
        {
            samples.Add((time, position));

            // Keep a little more than the swipe window.
            while (samples.Count > 2 && samples[1].Time < time - (SwipeTime * 2))
            {
                samples.RemoveAt(0);
            }
        }

        /// <summary>Where the finger was at a moment, interpolated between samples; its first sample if it is younger.</summary>
        public Vector2 PositionAt(double time)
        {
            if (time <= samples[0].Time)
            {
                return samples[0].Position;
            }

            for (var i = 1; i < samples.Count; i++)
            {
                if (samples[i].Time >= time)
                {
                    var (t0, p0) = samples[i - 1];
                    var (t1, p1) = samples[i];
                    var f = t1 > t0 ? (float)((time - t0) / (t1 - t0)) : 1f;
                    return Vector2.Lerp(p0, p1, f);
                }
            }

            return samples[^1].Position;
        }
    }
}
