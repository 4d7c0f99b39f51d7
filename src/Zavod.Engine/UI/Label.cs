using System.Numerics;
using Zavod.Engine.Rendering;

namespace Zavod.Engine.UI;

/// <summary>A text label: size in reference pixels, colour with alpha, alignment, wrapping, line spacing.</summary>
public class Label : Graphic
{
    private (string Text, float Width, float Size, bool Bold, bool Wrap, IFontMetrics? Metrics) cacheKey;
    private List<string> cachedLines = [];

    public string Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 36;

    public bool Bold { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    public bool Wrap { get; set; } = true;

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The metrics layout uses when no renderer is present (the headless host).</summary>
    public static IFontMetrics DefaultMetrics { get; set; } = new ApproximateFontMetrics();

    public static IFontMetrics CurrentMetrics => Engine.Renderer?.Metrics ?? DefaultMetrics;

    /// <summary>The height the text needs at the rectangle's present width.</summary>
    public float PreferredHeight
    {
        get
        {
            var lines = Lines(RectTransform.Rect.Width, CurrentMetrics);
            return lines.Count * CurrentMetrics.LineHeight(FontSize) * LineSpacing;
        }
    }

    public float PreferredWidth
    {
        get
        {
            var metrics = CurrentMetrics;
            return Text.Split('\n').Max(line => metrics.MeasureWidth(line, FontSize, Bold));
        }
    }

    /// <summary>The lines as drawn at a width; cached until the text or the width changes.</summary>
    public List<string> Lines(float width, IFontMetrics metrics)
    {
        var key = (Text, width, FontSize, Bold, Wrap, metrics);
        if (key != cacheKey)
        {
            cacheKey = key;
            cachedLines = TextLayout.BreakLines(Text, width, FontSize, Bold, Wrap, metrics);
        }

        return cachedLines;
    }

    protected internal override void Draw(IRenderBackend renderer, in DrawContext context)
    {
        var color = Color with { A = Color.A * context.Alpha };
        if (color.A <= 0 || Text.Length == 0)
        {
            return;
        }

        var rect = RectTransform.Rect;
        var lines = Lines(rect.Width, renderer.Metrics);
        var lineHeight = renderer.Metrics.LineHeight(FontSize) * LineSpacing;
        var blockHeight = lines.Count * lineHeight;
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + ((rect.Height + blockHeight) / 2),
            _ => rect.Y + blockHeight,
        };

        var matrix = RectTransform.LocalToWorld;
        var scale = RectTransform.LossyScale.Y;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var width = renderer.Metrics.MeasureWidth(line, FontSize, Bold);
            var left = column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - width) / 2),
                _ => rect.XMax - width,
            };
            var world = Vector3.Transform(new Vector3(left, top - (i * lineHeight), 0), matrix);
            var topLeft = new Vector2(world.X, context.ScreenHeight - world.Y);
            renderer.DrawText(line, topLeft, FontSize * scale, Bold, color);
        }
    }
}
