using System.Numerics;

namespace Zavod.Engine.UI;

/// <summary>A rectangle in a rectangle transform's own space: x and y of the bottom-left corner, y up.</summary>
public readonly record struct LocalRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;
}
