using Zavod.Engine.Media;
using Zavod.Engine.Rendering;

namespace Zavod.Engine.UI;

/// <summary>Shows a sprite tinted by its colour, or a plain rectangle of its colour when it has none.</summary>
public class Image : Graphic, ILayoutElement
{
    private bool preserveAspect;
    private bool fillVertical;
    private Sprite? sprite;
    private float fillAmount = 1f;

    public Sprite? Sprite
    {
        get => sprite;
        set => SetLayoutValue(ref sprite, value);
    }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle, centred.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => SetLookValue(ref preserveAspect, value);
    }

    /// <summary>The part shown, 0 to 1 from the left (or the bottom, see <see cref="FillVertical"/>); kept in range.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => SetLookValue(ref fillAmount, Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1));
    }

    /// <summary>Fills from the bottom up instead of from the left.</summary>
    public bool FillVertical
    {
        get => fillVertical;
        set => SetLookValue(ref fillVertical, value);
    }

    /// <summary>Resizes the rectangle to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } sprite)
        {
            RectTransform.SetSize(sprite.Width, sprite.Height);
        }
    }

    public float MinSize(int axis) => 0;

    public float PreferredSize(int axis) => Sprite is { } sprite ? (axis == 0 ? sprite.Width : sprite.Height) : 0;

    public float FlexibleSize(int axis) => -1;

    protected internal override void Draw(IRenderBackend renderer, in DrawContext context)
    {
        var tint = DrawColor(context);
        if (tint.A <= 0 || fillAmount <= 0)
        {
            return;
        }

        var rect = context.Rect;
        var uv = Sprite?.Uv ?? UvRect.Full;
        if (Sprite is { } sprite && PreserveAspect && sprite.Height > 0 && rect.Height > 0)
        {
            rect = FitAspect(rect, sprite.Width / sprite.Height);
        }

        if (fillAmount < 1)
        {
            if (FillVertical)
            {
                rect = rect with { Height = rect.Height * fillAmount };
                uv = uv with { V = uv.V + (uv.Height * (1 - fillAmount)), Height = uv.Height * fillAmount };
            }
            else
            {
                rect = rect with { Width = rect.Width * fillAmount };
                uv = uv with { Width = uv.Width * fillAmount };
            }
        }

        var quad = context.ToQuad(rect);
        if (Sprite is { } shown)
        {
            renderer.DrawTexture(shown.Texture, quad, uv, tint);
        }
        else
        {
            renderer.FillQuad(quad, tint);
        }
    }

    internal static LocalRect FitAspect(LocalRect rect, float aspect)
    {
        var rectAspect = rect.Width / rect.Height;
        return aspect > rectAspect
            ? rect with { Y = rect.Y + ((rect.Height - (rect.Width / aspect)) / 2), Height = rect.Width / aspect }
            : rect with { X = rect.X + ((rect.Width - (rect.Height * aspect)) / 2), Width = rect.Height * aspect };
    }
}
