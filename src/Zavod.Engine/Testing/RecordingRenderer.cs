using System.Numerics;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;

namespace Zavod.Engine.Testing;

/// <summary>
/// A drawing backend with no window: it measures text like the headless layout and records what it was
/// asked to draw, so tests can check what a frame shows and benchmarks can run the whole draw pass.
/// </summary>
public sealed class RecordingRenderer : IRenderBackend
{
    private readonly Stack<ScreenRect> clips = new();

    public IFontMetrics Metrics { get; } = new ApproximateFontMetrics();

    /// <summary>Keep the calls of the frame (off for benchmarks, which only count).</summary>
    public bool Record { get; set; } = true;

    public int Calls { get; private set; }

    public List<(string Text, Vector2 TopLeft, float Size, bool Bold, Color Color)> Texts { get; } = [];

    public List<(Quad Quad, Color Color, Texture2D? Texture)> Quads { get; } = [];

    public List<ScreenRect> ClipsPushed { get; } = [];

    /// <summary>Forgets the recorded calls; call before the frame to look at.</summary>
    public void Clear()
    {
        Calls = 0;
        Texts.Clear();
        Quads.Clear();
        ClipsPushed.Clear();
    }

    public void FillQuad(in Quad quad, Color color)
    {
        Calls++;
        if (Record)
        {
            Quads.Add((quad, color, null));
        }
    }

    public void DrawTexture(Texture2D texture, in Quad quad, UvRect source, Color tint)
    {
        Calls++;
        if (Record)
        {
            Quads.Add((quad, tint, texture));
        }
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, bool bold, Color color)
    {
        Calls++;
        if (Record)
        {
            Texts.Add((text.ToString(), topLeft, fontSize, bold, color));
        }
    }

    public void PushClip(ScreenRect rect)
    {
        Calls++;
        clips.Push(rect);
        if (Record)
        {
            ClipsPushed.Add(rect);
        }
    }

    public void PopClip()
    {
        if (clips.Count > 0)
        {
            clips.Pop();
        }
    }
}
