using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>A widget that draws into its rectangle: images, raw images, labels.</summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;
    private Color stateTint = Color.White;

    public Color Color
    {
        get => color;
        set => SetLookValue(ref color, value);
    }

    /// <summary>Whether the pointer stops at this widget (for pointer routing); a transparent widget still stops it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A tint applied on top of <see cref="Color"/> by the widget's state (a pressed button), so the two never overwrite each other.</summary>
    public Color StateTint
    {
        get => stateTint;
        set => SetLookValue(ref stateTint, value);
    }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The {GetType().Name} on '{Name}' needs a rectangle transform.");

    /// <summary>The colour to draw with: colour, state tint and the opacity of the enclosing groups.</summary>
    protected Color DrawColor(in DrawContext context)
    {
        var c = Color * StateTint;
        return c with { A = c.A * context.Alpha };
    }

    /// <summary>The part of its local space the widget draws into, for culling; its rectangle unless it spills over.</summary>
    protected internal virtual LocalRect DrawnArea(in LocalRect rect, IFontMetrics metrics) => rect;

    /// <summary>Draws the widget; the draw pass calls it in hierarchy order within its canvas.</summary>
    protected internal abstract void Draw(IRenderBackend renderer, in DrawContext context);
}
