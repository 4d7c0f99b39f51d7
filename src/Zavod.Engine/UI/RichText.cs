/*
 * Turns label markup into a flat list of styled runs in one left-to-right pass. Parse gathers
 * plain characters in a buffer and, at each tag TryTag accepts, closes the run before changing the
 * style, so a run carries the style in force when its characters were read. TryTag checks values
 * as well as names, and Parse relies on that when it converts them. Strip goes through Parse too,
 * so both agree on what counts as a tag.
 */
using System.Globalization;
using Zavod.Engine.Rendering;

namespace Zavod.Engine.UI;

/// <summary>
/// The labels' rich-text subset: &lt;b&gt;…&lt;/b&gt;, &lt;color=#RRGGBB&gt; or &lt;color=#RRGGBBAA&gt; or a colour name
/// (white, black, red, green, blue, yellow, grey) …&lt;/color&gt;, &lt;size=N&gt;…&lt;/size&gt; (pixels), and &lt;i&gt;…&lt;/i&gt;,
/// which is accepted and drawn upright. Anything else that looks like a tag is shown as written.
/// </summary>
public static class RichText
{
    public static List<TextSpan> Parse(string text, bool bold, float fontSize)
    {
        var spans = new List<TextSpan>();
        var boldDepth = bold ? 1 : 0;
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        var current = new System.Text.StringBuilder();

        // Must run before a style change, or the gathered text would take the new style. An empty
        // buffer adds nothing, so adjacent tags leave no empty spans. A null colour means no
        // colour tag is open.
        void Flush()
        {
            if (current.Length > 0)
            {
                spans.Add(new TextSpan(current.ToString(), boldDepth > 0, sizes.Count > 0 ? sizes.Peek() : fontSize, colors.Count > 0 ? colors.Peek() : null));
                current.Clear();
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // Without a '>' the index is -1 and the '<' stays text. A rejected body costs only
                // the '<': in "a < b <b>c" the first body is " b <b", and scanning on still finds
                // the real tag.
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var tag, out var value))
                {
                    Flush();
                    // The italic tags have no case: they vanish from the text but still split the
                    // run.
                    switch (tag)
                    {
                        case "b":
                            boldDepth++;
                            break;
                        case "/b":
                            // The floor keeps a bold label bold after a stray closing tag, and
                            // stops the depth going negative, which would cancel a later opening
                            // tag.
                            boldDepth = Math.Max(bold ? 1 : 0, boldDepth - 1);
                            break;
                        case "size":
                            sizes.Push(ParseSize(value, sizes.Count > 0 ? sizes.Peek() : fontSize));
                            break;
                        case "/size":
                            sizes.TryPop(out _);
                            break;
                        case "color":
                            // Never null here, since TryTag accepts a colour tag only when
                            // ParseColor succeeds.
                            colors.Push(ParseColor(value)!.Value);
                            break;
                        case "/color":
                            colors.TryPop(out _);
                            break;
                    }

                    i = close + 1;
                    continue;
                }
            }

            current.Append(text[i]);
            i++;
        }

        Flush();
        return spans;
    }

    /// <summary>Removes the tags the labels understand, leaving the text as shown.</summary>
    public static string Strip(string text)
    {
        var builder = new System.Text.StringBuilder(text.Length);
        // Weight and size affect only the styles, which are dropped here.
        foreach (var span in Parse(text, false, 1))
        {
            builder.Append(span.Text);
        }

        return builder.ToString();
    }

    private static bool TryTag(ReadOnlySpan<char> body, out string tag, out string value)
    {
        var text = body.ToString().Trim();
        value = string.Empty;
        var equals = text.IndexOf('=', StringComparison.Ordinal);
        tag = (equals >= 0 ? text[..equals] : text).Trim().ToLowerInvariant();
        if (equals >= 0)
        {
            // Quotes go after the spaces, so size = "20px" yields 20px.
            value = text[(equals + 1)..].Trim().Trim('"');
        }

        return tag switch
        {
            "b" or "/b" or "i" or "/i" or "/size" or "/color" => equals < 0,
            "size" => float.TryParse(value.Replace("px", string.Empty, StringComparison.OrdinalIgnoreCase), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0,
            "color" => ParseColor(value) is not null,
            _ => false,
        };
    }

    private static float ParseSize(string value, float current) =>
        float.Parse(value.Replace("px", string.Empty, StringComparison.OrdinalIgnoreCase), NumberStyles.Float, CultureInfo.InvariantCulture) is var size && size > 0 ? size : current;

    private static Color? ParseColor(string value)
    {
        switch (value.ToLowerInvariant())
        {
            case "white": return Color.White;
            case "black": return Color.Black;
            case "red": return Color.Red;
            case "green": return Color.Green;
            case "blue": return Color.Blue;
            case "yellow": return new Color(1, 0.92f, 0.016f);
            case "grey" or "gray": return Color.Gray;
        }

        // The length includes the '#', so #FFF gives null and its tag is shown as written.
        if (value.StartsWith('#') && value.Length is 7 or 9 && value.Skip(1).All(char.IsAsciiHexDigit))
        {
            return Color.FromHex(value);
        }

        return null;
    }
}
