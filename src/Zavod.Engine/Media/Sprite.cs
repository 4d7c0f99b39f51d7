using System.Numerics;
using Zavod.Engine.Rendering;

namespace Zavod.Engine.Media;

/// <summary>A part of a texture to show in an image, with its pivot (0,0 is the bottom-left corner).</summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, float x, float y, float width, float height, Vector2 pivot)
    {
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Pivot = pivot;
    }

    public Texture2D Texture { get; }

    /// <summary>The rectangle in texture pixels, measured from the bottom-left corner.</summary>
    public float X { get; }

    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    public Vector2 Pivot { get; }

    /// <summary>Makes a sprite of a rectangle of the texture, in pixels from its bottom-left corner.</summary>
    public static Sprite Create(Texture2D texture, float x, float y, float width, float height, Vector2 pivot) =>
        new(texture, x, y, width, height, pivot);

    /// <summary>A sprite that covers the whole texture, pivot at the bottom-left corner.</summary>
    public static Sprite Whole(Texture2D texture) => new(texture, 0, 0, texture.Width, texture.Height, Vector2.Zero);

    /// <summary>The sprite's rectangle in normalized texture coordinates from the top-left corner, as backends draw.</summary>
    public UvRect Uv => new(
        X / Texture.Width,
        1f - ((Y + Height) / Texture.Height),
        Width / Texture.Width,
        Height / Texture.Height);
}
