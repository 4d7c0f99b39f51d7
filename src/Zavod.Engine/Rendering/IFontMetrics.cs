namespace Zavod.Engine.Rendering;

/// <summary>Measures text the way the renderer will draw it, so layout and drawing agree.</summary>
public interface IFontMetrics
{
    /// <summary>Width in pixels of one line of text at a font size in pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance between baselines of two lines at a font size, before line spacing.</summary>
    float LineHeight(float fontSize);
}
