using Zavod.Engine.Media;
using Zavod.Engine.Scenes;

namespace Zavod.App.Photos;

/// <summary>Owns the downloaded texture a legacy view shows, and releases it with the view or when the view gets another.</summary>
public sealed class HeldTexture : Component
{
    private Texture2D? texture;

    public Texture2D? Texture => texture;

    /// <summary>Keeps the texture on the view's object, releasing the one it held before.</summary>
    public static void Hold(GameObject view, Texture2D texture)
    {
        var holder = view.GetComponent<HeldTexture>() ?? view.AddComponent<HeldTexture>();
        if (!ReferenceEquals(holder.texture, texture))
        {
            holder.texture?.Dispose();
            holder.texture = texture;
        }
    }

    // A copy of a view starts without a texture: the original still owns its own.
    protected override void OnCopied(Component original) => texture = null;

    protected override void OnDestroy()
    {
        texture?.Dispose();
        texture = null;
    }
}
