/*
 * Gives the edge, containment and clipping arithmetic for rectangles, with the right and bottom
 * edges treated as outside.
 */
using System.Numerics;

namespace Zavod.Engine.Rendering;

/// <summary>An axis-aligned rectangle in drawing coordinates: pixels from the window's top-left corner, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    public ScreenRect Intersect(ScreenRect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var right = Math.Min(Right, other.Right);
        var bottom = Math.Min(Bottom, other.Bottom);
        // Rectangles that do not meet give a zero size, not a negative one: spans 0 to 10 and 20
        // to 25 yield x 20 and width 0.
        return new ScreenRect(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    public bool Overlaps(ScreenRect other) => X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;
}
