using System.Numerics;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.News;

/// <summary>
/// Keeps a picture in its slot on a card or the article page: the picture is set to its native size when
/// it arrives, and this scales it, keeping its shape, so that it covers the slot, centred; the slot's mask
/// cuts what is left over. Until a picture arrives the image keeps the slot's size and its placeholder colour.
/// </summary>
public sealed class NewsPictureSlot : Component
{
    public Image picture = null!;

    protected override void LateUpdate()
    {
        if (picture.Sprite is not { } sprite || Transform is not RectTransform slot)
        {
            return;
        }

        var native = new Vector2(sprite.Width, sprite.Height);
        var size = slot.Rect.Size;
        if (native.X <= 0 || native.Y <= 0 || size.X <= 0 || size.Y <= 0)
        {
            return;
        }

        // The picture keeps its native size (as it was set); only its scale follows the slot.
        var rect = picture.RectTransform;
        var scale = Math.Max(size.X / native.X, size.Y / native.Y);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = native;
        rect.AnchoredPosition = Vector2.Zero;
        rect.LocalScale = new Vector3(scale, scale, 1);
    }
}
