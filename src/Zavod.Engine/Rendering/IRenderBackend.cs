using Zavod.Engine.Media;

namespace Zavod.Engine.Rendering;

/// <summary>
/// What the engine asks of a drawing surface. All coordinates are pixels from the window's top-left
/// corner, y down; the draw pass converts from the engine's bottom-left screen space.
/// Called on the frame thread only, between the begin and end of a frame.
/// </summary>
public interface IRenderBackend
{
    IFontMetrics Metrics { get; }

    /// <summary>
    /// Called before the first draw call of a frame that draws. A frame with nothing changed on the screen, when
    /// <see cref="Engine.DrawOnlyChanges"/> is on, does not call it nor anything else here.
    /// </summary>
    void BeginFrame()
    {
    }

    void FillQuad(in Quad quad, Color color);

    void DrawTexture(Texture2D texture, in Quad quad, UvRect source, Color tint);

    /// <summary>
    /// Draws a texture on a quad in perspective (a photograph seen at a slant): straight lines of the
    /// picture stay straight. Backends without it fall back to the affine <see cref="DrawTexture"/>.
    /// </summary>
    void DrawTexturePerspective(Texture2D texture, in Quad quad, UvRect source, Color tint) => DrawTexture(texture, quad, source, tint);

    /// <summary>Draws one line of text with its top-left corner at the point.</summary>
    void DrawText(ReadOnlySpan<char> text, System.Numerics.Vector2 topLeft, float fontSize, bool bold, Color color);

    /// <summary>Restricts drawing to a rectangle (intersected with the present clip) until <see cref="PopClip"/>.</summary>
    void PushClip(ScreenRect rect);

    void PopClip();
}
