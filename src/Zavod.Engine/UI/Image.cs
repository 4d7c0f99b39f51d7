using Zavod.Engine.Media;
using Zavod.Engine.Rendering;

namespace Zavod.Engine.UI;

/// <summary>Shows a sprite tinted by its colour, or a plain rectangle of its colour when it has none.</summary>
public class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The part shown, 0 to 1 from the left; kept in range.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
    }

    /// <summary>Resizes the rectangle to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } sprite)
        {
            RectTransform.SetSize(sprite.Width, sprite.Height);
        }
    }

    protected internal override void Draw(IRenderBackend renderer, in DrawContext context)
    {
        var tint = Color with { A = Color.A * context.Alpha };
        if (tint.A <= 0 || fillAmount <= 0)
        {
            return;
        }

        var rect = RectTransform.Rect;
        var uv = Sprite?.Uv ?? UvRect.Full;
        if (Sprite is { } sprite && PreserveAspect && sprite.Height > 0 && rect.Height > 0)
        {
            var spriteAspect = sprite.Width / sprite.Height;
            var rectAspect = rect.Width / rect.Height;
            rect = spriteAspect > rectAspect
                ? rect with { Y = rect.Y + ((rect.Height - (rect.Width / spriteAspect)) / 2), Height = rect.Width / spriteAspect }
                : rect with { X = rect.X + ((rect.Width - (rect.Height * spriteAspect)) / 2), Width = rect.Height * spriteAspect };
        }

        if (fillAmount < 1)
        {
            rect = rect with { Width = rect.Width * fillAmount };
            uv = uv with { Width = uv.Width * fillAmount };
        }

        var quad = DrawPass.ToQuad(RectTransform, rect, context.ScreenHeight);
        if (Sprite is { } shown)
        {
            renderer.DrawTexture(shown.Texture, quad, uv, tint);
        }
        else
        {
            renderer.FillQuad(quad, tint);
        }
    }
}
