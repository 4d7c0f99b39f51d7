using System.Numerics;
using Zavod.Engine.Display;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.Media;

/// <summary>
/// Shows a sprite in the scene layer, behind every canvas: one sprite pixel is one screen pixel times the
/// object's scale, and the sprite's pivot sits on the object's world position (screen pixels, bottom-left origin).
/// </summary>
public sealed class SpriteRenderer : Component, ISceneDrawable
{
    private Sprite? sprite;
    private Color color = Color.White;
    private int drawOrder = 100;

    public Sprite? Sprite
    {
        get => sprite;
        set => SetLookValue(ref sprite, value);
    }

    public Color Color
    {
        get => color;
        set => SetLookValue(ref color, value);
    }

    /// <summary>Sprites draw over the camera picture and under a video on the near plane.</summary>
    public int DrawOrder
    {
        get => drawOrder;
        set => SetLookValue(ref drawOrder, value);
    }

    /// <summary>The sprite's corners in screen pixels, bottom-left origin: left, bottom, width, height.</summary>
    public (float Left, float Bottom, float Width, float Height)? ScreenBounds
    {
        get
        {
            if (Sprite is not { } sprite)
            {
                return null;
            }

            var scale = Transform.LossyScale;
            var width = sprite.Width * scale.X;
            var height = sprite.Height * scale.Y;
            var position = Transform.Position;
            return (position.X - (sprite.Pivot.X * width), position.Y - (sprite.Pivot.Y * height), width, height);
        }
    }

    void ISceneDrawable.DrawScene(IRenderBackend renderer)
    {
        if (Sprite is not { Texture.IsDisposed: false } sprite || ScreenBounds is not { } bounds)
        {
            return;
        }

        // Drawing coordinates run from the top-left corner, y down.
        var top = Screen.Height - (bounds.Bottom + bounds.Height);
        var quad = new Quad(
            new Vector2(bounds.Left, top),
            new Vector2(bounds.Left + bounds.Width, top),
            new Vector2(bounds.Left + bounds.Width, top + bounds.Height),
            new Vector2(bounds.Left, top + bounds.Height));
        renderer.DrawTexture(sprite.Texture, quad, sprite.Uv, Color);
    }
}
