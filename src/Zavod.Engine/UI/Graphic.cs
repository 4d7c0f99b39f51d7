using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>A widget that draws into its rectangle: images, raw images, labels.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer stops at this widget (for pointer routing).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The {GetType().Name} on '{Name}' needs a rectangle transform.");

    /// <summary>Draws the widget; the draw pass calls it in hierarchy order within its canvas.</summary>
    protected internal abstract void Draw(IRenderBackend renderer, in DrawContext context);
}
