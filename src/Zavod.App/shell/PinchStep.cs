using System.Numerics;
using Zavod.Engine.Input;

namespace Zavod.App.Shell;

/// <summary>The pinch rule that the history page and the big photo share: a fixed step per frame of pinching.</summary>
public static class PinchStep
{
    /// <summary>The separation of two fingers now and one frame earlier, in screen pixels.</summary>
    public static (Vector2 Now, Vector2 Before) Separations(Touch first, Touch second) =>
        (first.Position - second.Position, first.Position - first.DeltaPosition - (second.Position - second.DeltaPosition));

    /// <summary>
    /// The scale after one frame in which the separation grew (<paramref name="change"/> above 0) or shrank: one
    /// step towards <paramref name="max"/> or <paramref name="min"/> on both axes, never past it. Null when the
    /// scale stays: no change, or either axis already at the end the fingers move towards.
    /// </summary>
    public static Vector2? Next(Vector3 scale, float change, float step, float min, float max)
    {
        if (change > 0)
        {
            return scale.X < max && scale.Y < max ? new Vector2(Math.Min(scale.X + step, max), Math.Min(scale.Y + step, max)) : null;
        }

        if (change < 0)
        {
            return scale.X > min && scale.Y > min ? new Vector2(Math.Max(scale.X - step, min), Math.Max(scale.Y - step, min)) : null;
        }

        return null;
    }
}
