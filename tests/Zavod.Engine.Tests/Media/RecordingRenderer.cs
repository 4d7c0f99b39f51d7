/*
 * Stands in for the screen by appending texture draws and quad fills to lists in call order, while
 * text and clip calls do nothing. Nothing here empties the lists, so a test clears them before the
 * frame it wants to inspect.
 */
using System.Numerics;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;

namespace Zavod.Engine.Tests.Media;

/// <summary>A drawing surface that remembers what it was asked to draw in the last frames.</summary>
public sealed class RecordingRenderer : IRenderBackend
{
    public IFontMetrics Metrics { get; } = new ApproximateFontMetrics();

    public List<(Texture2D Texture, Quad Quad)> Textures { get; } = [];

    public List<(Quad Quad, Color Color)> Fills { get; } = [];

    public void FillQuad(in Quad quad, Color color) => Fills.Add((quad, color));

    /// <summary>
    /// The source rectangle and tint are dropped, so tests can check where a texture went but not
    /// how it was cropped or coloured.
    /// </summary>
    public void DrawTexture(Texture2D texture, in Quad quad, UvRect source, Color tint) => Textures.Add((texture, quad));

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, bool bold, Color color)
    {
    }

    public void PushClip(ScreenRect rect)
    {
    }

    public void PopClip()
    {
    }
}
