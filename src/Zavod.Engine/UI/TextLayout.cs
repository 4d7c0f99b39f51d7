using Zavod.Engine.Rendering;

namespace Zavod.Engine.UI;

/// <summary>Breaks text into lines that fit a width: at explicit line feeds, then between words.</summary>
public static class TextLayout
{
    public static List<string> BreakLines(string text, float maxWidth, float fontSize, bool bold, bool wrap, IFontMetrics metrics)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (!wrap || metrics.MeasureWidth(paragraph, fontSize, bold) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }

            var line = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (metrics.MeasureWidth(candidate, fontSize, bold) <= maxWidth || line.Length == 0)
                {
                    line = candidate;
                    continue;
                }

                lines.Add(line);
                line = word;
            }

            lines.Add(line);
        }

        return lines;
    }
}
