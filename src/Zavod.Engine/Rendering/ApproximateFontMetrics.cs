namespace Zavod.Engine.Rendering;

/// <summary>
/// Metrics with a fixed advance per character class, for the headless host where no font is loaded.
/// Close to DejaVu Sans, so layouts measured headless match the window within a few percent.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var width = 0f;
        foreach (var character in text)
        {
            width += character switch
            {
                ' ' or '\u00A0' => 0.32f,
                'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.28f,
                >= 'A' and <= 'Z' or >= 'А' and <= 'Я' or 'Ё' => 0.7f,
                'm' or 'w' or 'ш' or 'щ' or 'ж' or 'ю' or 'ы' or 'м' => 0.82f,
                >= '\uE000' and <= '\uF8FF' => 0,
                _ => 0.58f,
            };
        }

        return width * fontSize * (bold ? 1.06f : 1f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.17f;
}
