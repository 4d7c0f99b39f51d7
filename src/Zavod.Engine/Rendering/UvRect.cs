namespace Zavod.Engine.Rendering;

/// <summary>A part of a texture in normalized coordinates, origin at the texture's top-left corner.</summary>
public readonly record struct UvRect(float U, float V, float Width, float Height)
{
    public static readonly UvRect Full = new(0, 0, 1, 1);
}
