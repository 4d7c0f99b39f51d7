using System.Text;

namespace Zavod.App.News;

/// <summary>
/// Turns the content service's HTML-like article body into label text. Only these entities and tags are
/// known; everything else is shown as written.
/// </summary>
public static class ArticleText
{
    /// <summary>
    /// A private-use character: the font has no glyph for it, so it draws as a blank advance. Three of
    /// them and a no-break space make the wide gap a no-break space entity stands for in these texts.
    /// </summary>
    public const char WideBlank = '\uF8F0';

    public const string NoBreakSpace = "\uF8F0\uF8F0\uF8F0\u00A0";

    private static readonly (string Occurrence, string Replacement)[] Replacements =
    [
        ("&nbsp;", NoBreakSpace),
        ("&laquo;", "«"),
        ("&raquo;", "»"),
        ("&ndash;", "–"),
        ("&mdash;", "—"),
        ("<br/>", string.Empty),
        ("<br />", string.Empty),
        ("<em>", string.Empty),
        ("</em>", string.Empty),
        ("<p>", string.Empty),
        ("</p>", string.Empty),
    ];

    /// <summary>The replacements in their fixed order, each of every occurrence, exact and case-sensitive.</summary>
    public static string Convert(string text)
    {
        var converted = text ?? string.Empty;
        foreach (var (occurrence, replacement) in Replacements)
        {
            converted = converted.Replace(occurrence, replacement, StringComparison.Ordinal);
        }

        return converted;
    }

    /// <summary>The label's text: every line of the converted text followed by a line feed.</summary>
    public static string ToLabelText(string text)
    {
        var label = new StringBuilder();
        foreach (var piece in Convert(text).Split('\n'))
        {
            label.Append(piece).Append('\n');
        }

        return label.ToString();
    }
}
