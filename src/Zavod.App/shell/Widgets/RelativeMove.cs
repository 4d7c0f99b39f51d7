using System.Numerics;
using Zavod.Engine;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;

namespace Zavod.App.Shell.Widgets;

/// <summary>
/// Linear relative moves of an object's horizontal world position, in screen pixels, over a duration.
/// Each move adds its share of the distance per frame to wherever the object is, so moves that overlap
/// add up and a move always ends exactly its distance from where it started.
/// </summary>
public static class RelativeMove
{
    private static readonly List<Move> Moves = [];
    private static bool registered;

    /// <summary>Adds the moves to the frame once per process; the engine's system list must not change while it runs.</summary>
    public static void EnsureRegistered()
    {
        if (registered)
        {
            return;
        }

        registered = true;
        Engine.Engine.Systems.Add(FramePhase.AfterLateUpdate, "app-relative-moves", Step, Moves.Clear);
    }

    public static void MoveXBy(Transform target, float distance, float duration)
    {
        EnsureRegistered();
        if (duration <= 0)
        {
            Shift(target, distance);
            return;
        }

        Moves.Add(new Move(target, distance, duration));
    }

    /// <summary>Whether a move of the object is still running.</summary>
    public static bool IsMoving(Transform target) => Moves.Exists(m => m.Target == target);

    private static void Step()
    {
        var dt = Time.DeltaTime;
        foreach (var move in Moves.ToArray())
        {
            if (!move.Target.IsAlive())
            {
                Moves.Remove(move);
                continue;
            }

            var before = Math.Min(move.Elapsed, move.Duration);
            move.Elapsed += dt;
            var after = Math.Min(move.Elapsed, move.Duration);
            Shift(move.Target, move.Distance * (after - before) / move.Duration);
            if (move.Elapsed >= move.Duration)
            {
                Moves.Remove(move);
            }
        }
    }

    private static void Shift(Transform target, float dx)
    {
        var position = target.Position;
        target.Position = new Vector3(position.X + dx, position.Y, position.Z);
    }

    private sealed class Move(Transform target, float distance, float duration)
    {
        public Transform Target { get; } = target;

        public float Distance { get; } = distance;

        public float Duration { get; } = duration;

        public float Elapsed { get; set; }
    }
}
