using Zavod.Engine.Media;
using Zavod.Engine.Rendering;

namespace Zavod.Engine.UI;

/// <summary>Shows a whole texture (or a part given by <see cref="UvRect"/>), tinted by its colour; a video frame, a downloaded picture.</summary>
public sealed class RawImage : Graphic, ILayoutElement
{
    private UvRect uvRect = UvRect.Full;
    private Texture2D? texture;

    public Texture2D? Texture
    {
        get => texture;
        set => SetLayoutValue(ref texture, value);
    }

    /// <summary>The part of the texture shown, normalized, from its top-left corner.</summary>
    public UvRect UvRect
    {
        get => uvRect;
        set => SetLookValue(ref uvRect, value);
    }

    public void SetNativeSize()
    {
        if (Texture is { } texture)
        {
            RectTransform.SetSize(texture.Width * UvRect.Width, texture.Height * UvRect.Height);
        }
    }

    public float MinSize(int axis) => 0;

    public float PreferredSize(int axis) => Texture is { } texture ? (axis == 0 ? texture.Width : texture.Height) : 0;

    public float FlexibleSize(int axis) => -1;

    protected internal override void Draw(IRenderBackend renderer, in DrawContext context)
    {
        var tint = DrawColor(context);
        if (tint.A <= 0 || Texture is not { IsDisposed: false } texture)
        {
            return;
        }

        renderer.DrawTexture(texture, context.ToQuad(context.Rect), UvRect, tint);
    }
}
