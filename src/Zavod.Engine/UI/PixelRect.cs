namespace Zavod.Engine.UI;

/// <summary>A rectangle in screen pixels: x and y of the bottom-left corner (origin bottom-left, y up), width and height.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public static PixelRect Lerp(PixelRect from, PixelRect to, float t) => new(
        from.X + ((to.X - from.X) * t),
        from.Y + ((to.Y - from.Y) * t),
        from.Width + ((to.Width - from.Width) * t),
        from.Height + ((to.Height - from.Height) * t));
}
