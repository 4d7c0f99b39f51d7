using Zavod.Engine.Rendering;

namespace Zavod.Engine.UI;

/// <summary>
/// A text label: size in reference pixels, colour with alpha, alignment, wrapping, line spacing, explicit line
/// feeds, and with <see cref="RichText"/> on the subset of tags <see cref="UI.RichText"/> describes. The laid-out
/// text is cached until the text, the style or the width changes, so a label costs only its draw calls per frame.
/// </summary>
public class Label : Graphic, ILayoutElement
{
    private TextAlignment alignment = TextAlignment.UpperLeft;
    private float textOffsetX;
    private string text = string.Empty;
    private float fontSize = 36;
    private bool bold;
    private bool wrap = true;
    private float lineSpacing = 1f;
    private bool richText = true;

    // Plain fields, not a shared holder: a copy made from a template must not share the template's cache.
    private BlockKey wrappedKey;
    private TextBlock? wrappedBlock;
    private BlockKey unwrappedKey;
    private TextBlock? unwrappedBlock;

    public string Text
    {
        get => text;
        set => SetLayoutValue(ref text, value);
    }

    public float FontSize
    {
        get => fontSize;
        set => SetLayoutValue(ref fontSize, value);
    }

    public bool Bold
    {
        get => bold;
        set => SetLayoutValue(ref bold, value);
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set => SetLookValue(ref alignment, value);
    }

    public bool Wrap
    {
        get => wrap;
        set => SetLayoutValue(ref wrap, value);
    }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => SetLayoutValue(ref lineSpacing, value);
    }

    /// <summary>Reads &lt;b&gt;, &lt;color&gt; and &lt;size&gt; tags; off shows the text exactly as written.</summary>
    public bool RichText
    {
        get => richText;
        set => SetLayoutValue(ref richText, value);
    }

    /// <summary>Slides the text to the left inside the rectangle, by reference pixels; an input field keeps its caret in view with it.</summary>
    public float TextOffsetX
    {
        get => textOffsetX;
        set => SetLookValue(ref textOffsetX, value);
    }

    /// <summary>The metrics layout uses when no renderer is present (the headless host).</summary>
    public static IFontMetrics DefaultMetrics { get; set; } = new ApproximateFontMetrics();

    public static IFontMetrics CurrentMetrics => Engine.Renderer?.Metrics ?? DefaultMetrics;

    /// <summary>The height the text needs at the rectangle's present width.</summary>
    public float PreferredHeight => Layout(RectTransform.Rect.Width).Height;

    /// <summary>The width of the longest line, unwrapped.</summary>
    public float PreferredWidth => Layout(float.PositiveInfinity).Width;

    /// <summary>The lines as drawn at a width, as plain text.</summary>
    public List<string> Lines(float width, IFontMetrics metrics)
    {
        var block = Layout(width, metrics);
        return [.. block.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text)))];
    }

    /// <summary>The text laid out at a width (wrapping only if <see cref="Wrap"/>); cached.</summary>
    public TextBlock Layout(float width, IFontMetrics? metrics = null)
    {
        metrics ??= CurrentMetrics;
        var constrained = Wrap && !float.IsPositiveInfinity(width);
        var key = new BlockKey(Text, constrained ? width : 0, FontSize, Bold, Wrap, LineSpacing, RichText, metrics);
        if (constrained ? wrappedBlock is not null && wrappedKey == key : unwrappedBlock is not null && unwrappedKey == key)
        {
            return constrained ? wrappedBlock! : unwrappedBlock!;
        }

        var spans = RichText && Text.Contains('<', StringComparison.Ordinal)
            ? Zavod.Engine.UI.RichText.Parse(Text, Bold, FontSize)
            : [new TextSpan(Text, Bold, FontSize, null)];
        var block = TextLayout.Layout(spans, width, constrained, LineSpacing, metrics, FontSize);
        if (constrained)
        {
            (wrappedKey, wrappedBlock) = (key, block);
        }
        else
        {
            (unwrappedKey, unwrappedBlock) = (key, block);
        }

        return block;
    }

    public float MinSize(int axis) => 0;

    public float PreferredSize(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;

    public float FlexibleSize(int axis) => -1;

    /// <summary>The rectangle and the text that spills out of it (a label may hold more lines than its height).</summary>
    protected internal override LocalRect DrawnArea(in LocalRect rect, IFontMetrics metrics)
    {
        if (Text.Length == 0)
        {
            return rect;
        }

        var block = Layout(Wrap ? rect.Width : float.PositiveInfinity, metrics);
        var height = Math.Max(rect.Height, block.Height);
        var width = Math.Max(rect.Width, block.Width);
        var row = (int)Alignment / 3;
        var bottom = row switch
        {
            0 => rect.YMax - height,
            1 => rect.Y + ((rect.Height - height) / 2),
            _ => rect.Y,
        };
        var left = rect.X - ((width - rect.Width) * ((int)Alignment % 3) * 0.5f) - TextOffsetX;
        return new LocalRect(left, bottom, width, height);
    }

    protected internal override void Draw(IRenderBackend renderer, in DrawContext context)
    {
        var color = DrawColor(context);
        if (color.A <= 0 || Text.Length == 0)
        {
            return;
        }

        var rect = context.Rect;
        var block = Layout(Wrap ? rect.Width : float.PositiveInfinity, renderer.Metrics);
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + ((rect.Height + block.Height) / 2),
            _ => rect.Y + block.Height,
        };

        var scale = context.ScaleY;
        var y = top;
        foreach (var line in block.Lines)
        {
            var lineTop = y;
            y -= line.Height;

            // Lines wholly outside the clip are skipped: a long article costs only what shows.
            var screenTop = context.ToScreen(rect.X, lineTop).Y;
            var screenBottom = context.ToScreen(rect.X, y).Y;
            if (Math.Min(screenTop, screenBottom) > context.Clip.Bottom || Math.Max(screenTop, screenBottom) < context.Clip.Y)
            {
                continue;
            }

            var left = column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - line.Width) / 2),
                _ => rect.XMax - line.Width,
            } - TextOffsetX;
            foreach (var run in line.Runs)
            {
                // Smaller runs share the line's baseline, about four fifths down the tallest run.
                var drop = (line.MaxFontSize - run.FontSize) * 0.8f;
                var topLeft = context.ToScreen(left + run.X, lineTop - drop);
                var runColor = color;
                if (run.Color is { } own)
                {
                    var tinted = own * StateTint;
                    runColor = tinted with { A = tinted.A * Color.A * context.Alpha };
                }

                renderer.DrawText(run.Text, topLeft, run.FontSize * scale, run.Bold, runColor);
            }
        }
    }

    private readonly record struct BlockKey(string Text, float Width, float Size, bool Bold, bool Wrap, float Spacing, bool Rich, IFontMetrics Metrics);
}
