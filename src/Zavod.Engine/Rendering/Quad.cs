using System.Numerics;

namespace Zavod.Engine.Rendering;

/// <summary>Four corners in drawing coordinates (top-left origin): top-left, top-right, bottom-right, bottom-left.</summary>
public readonly record struct Quad(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft)
{
    public ScreenRect Bounds
    {
        get
        {
            var minX = Math.Min(Math.Min(TopLeft.X, TopRight.X), Math.Min(BottomRight.X, BottomLeft.X));
            var maxX = Math.Max(Math.Max(TopLeft.X, TopRight.X), Math.Max(BottomRight.X, BottomLeft.X));
            var minY = Math.Min(Math.Min(TopLeft.Y, TopRight.Y), Math.Min(BottomRight.Y, BottomLeft.Y));
            var maxY = Math.Max(Math.Max(TopLeft.Y, TopRight.Y), Math.Max(BottomRight.Y, BottomLeft.Y));
            return new ScreenRect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>True when the quad is an unrotated rectangle, which backends draw faster.</summary>
    public bool IsAxisAligned =>
        MathF.Abs(TopLeft.Y - TopRight.Y) < 0.01f && MathF.Abs(BottomLeft.Y - BottomRight.Y) < 0.01f &&
        MathF.Abs(TopLeft.X - BottomLeft.X) < 0.01f && MathF.Abs(TopRight.X - BottomRight.X) < 0.01f;
}
