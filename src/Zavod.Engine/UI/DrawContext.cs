using System.Numerics;
using Zavod.Engine.Rendering;

namespace Zavod.Engine.UI;

/// <summary>
/// What the draw pass knows while it draws one widget: the screen's height (to flip y), the opacity of its
/// groups, the clip in drawing coordinates, and the widget's world matrix and local rectangle, computed once
/// per frame from the top of the tree.
/// </summary>
public readonly record struct DrawContext(int ScreenHeight, float Alpha, ScreenRect Clip)
{
    public Matrix4x4 World { get; init; } = Matrix4x4.Identity;

    public LocalRect Rect { get; init; }

    /// <summary>A rectangle of the widget's local space as a drawing quad.</summary>
    public Quad ToQuad(in LocalRect rect)
    {
        var matrix = World;
        var height = ScreenHeight;
        Vector2 Point(float x, float y)
        {
            var world = Vector3.Transform(new Vector3(x, y, 0), matrix);
            return new Vector2(world.X, height - world.Y);
        }

        return new Quad(Point(rect.X, rect.YMax), Point(rect.XMax, rect.YMax), Point(rect.XMax, rect.Y), Point(rect.X, rect.Y));
    }

    /// <summary>A point of the widget's local space in drawing coordinates.</summary>
    public Vector2 ToScreen(float x, float y)
    {
        var world = Vector3.Transform(new Vector3(x, y, 0), World);
        return new Vector2(world.X, ScreenHeight - world.Y);
    }

    /// <summary>The scale from local units to screen pixels along y.</summary>
    public float ScaleY => new Vector2(World.M21, World.M22).Length();
}
