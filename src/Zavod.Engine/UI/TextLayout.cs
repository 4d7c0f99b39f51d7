/*
 * Turns styled spans into lines with sizes and run offsets. Layout cuts each span at line feeds
 * and hands the pieces to a Builder, made anew for each call, which holds back the current word
 * and the spaces before it until the word is complete. Only then does FlushWord decide whether the
 * word joins the open line, starts a new one or is split by character. Finish must come last,
 * since it places the held word and closes the open line.
 */
using Zavod.Engine.Rendering;

namespace Zavod.Engine.UI;

/// <summary>Breaks text into lines that fit a width: at explicit line feeds, then between words, and inside a word only when it is wider than the line.</summary>
public static class TextLayout
{
    /// <summary>
    /// Runs Layout on a single span and keeps only the strings. Spaces at a break are dropped, so
    /// the joined lines need not equal the input.
    /// </summary>
    public static List<string> BreakLines(string text, float maxWidth, float fontSize, bool bold, bool wrap, IFontMetrics metrics)
    {
        var block = Layout([new TextSpan(text, bold, fontSize, null)], maxWidth, wrap, 1f, metrics);
        var lines = new List<string>(block.Lines.Count);
        foreach (var line in block.Lines)
        {
            lines.Add(string.Concat(line.Runs.Select(r => r.Text)));
        }

        return lines;
    }

    /// <summary>Lays out styled spans; <paramref name="maxWidth"/> matters only when wrapping.</summary>
    public static TextBlock Layout(IReadOnlyList<TextSpan> spans, float maxWidth, bool wrap, float lineSpacing, IFontMetrics metrics, float baseFontSize = 0)
    {
        // The base size gives empty lines a height when no line precedes them, so even an empty
        // span list yields one line, at size 12.
        var builder = new Builder(maxWidth, wrap, lineSpacing, metrics, baseFontSize > 0 ? baseFontSize : spans.Count > 0 ? spans[0].FontSize : 12);
        foreach (var span in spans)
        {
            var text = span.Text.Replace("\r\n", "\n", StringComparison.Ordinal);
            var start = 0;
            // Runs one step past the end so the text after the last line feed is added too: "a\nb"
            // gives "a", a paragraph end, then "b".
            for (var i = 0; i <= text.Length; i++)
            {
                if (i == text.Length || text[i] == '\n')
                {
                    builder.AddText(text[start..i], span);
                    if (i < text.Length)
                    {
                        builder.EndParagraph();
                    }

                    start = i + 1;
                }
            }
        }

        return builder.Finish();
    }

    private sealed class Builder(float maxWidth, bool wrap, float lineSpacing, IFontMetrics metrics, float baseSize)
    {
        private readonly TextBlock block = new();
        /// <summary>
        /// Kept across AddText calls, one piece per style, so a bold "ab" followed by a plain "cd"
        /// wraps as one word.
        /// </summary>
        private readonly List<(string Text, TextSpan Style, float Width)> word = [];
        /// <summary>
        /// Spaces since the last placed word; they are written only if another word follows on the
        /// same line.
        /// </summary>
        private readonly List<(string Text, TextSpan Style, float Width)> spaces = [];
        private TextLine line = new();

        public void AddText(string text, TextSpan style)
        {
            var i = 0;
            while (i < text.Length)
            {
                var isSpace = text[i] == ' ';
                var j = i;
                while (j < text.Length && (text[j] == ' ') == isSpace)
                {
                    j++;
                }

                var piece = text[i..j];
                var width = metrics.MeasureWidth(piece, style.FontSize, style.Bold);
                if (isSpace)
                {
                    // The finished word must be placed before this space is stored, or the space
                    // would land in front of it.
                    FlushWord();
                    spaces.Add((piece, style, width));
                }
                else
                {
                    word.Add((piece, style, width));
                }

                i = j;
            }
        }

        public void EndParagraph()
        {
            FlushWord();
            spaces.Clear();
            NewLine();
        }

        public TextBlock Finish()
        {
            FlushWord();
            spaces.Clear();
            NewLine();
            return block;
        }

        private void FlushWord()
        {
            if (word.Count == 0)
            {
                return;
            }

            var wordWidth = word.Sum(w => w.Width);
            var spaceWidth = spaces.Sum(s => s.Width);
            // With maxWidth 100, a line at 60, a space of 5 and a word of 40 make 105, so the word
            // moves down and the space is dropped. On an empty line the word stays, which avoids a
            // blank line above it.
            if (line.Runs.Count > 0 && wrap && line.Width + spaceWidth + wordWidth > maxWidth)
            {
                NewLine();
                spaces.Clear();
            }

            if (line.Runs.Count > 0)
            {
                foreach (var (text, style, width) in spaces)
                {
                    Append(text, style, width);
                }
            }

            spaces.Clear();
            if (wrap && wordWidth > maxWidth && maxWidth > 0)
            {
                PlaceByCharacters();
            }
            else
            {
                foreach (var (text, style, width) in word)
                {
                    Append(text, style, width);
                }
            }

            word.Clear();
        }

        /// <summary>
        /// Splits by rune, so a surrogate pair stays whole. A line takes at least one rune, even
        /// one wider than maxWidth. With maxWidth 25 and runes 10 wide, "abcde" becomes "ab", "cd"
        /// and "e", and the next word may follow "e".
        /// </summary>
        private void PlaceByCharacters()
        {
            foreach (var (text, style, _) in word)
            {
                var index = 0;
                foreach (var rune in text.EnumerateRunes())
                {
                    var piece = text.Substring(index, rune.Utf16SequenceLength);
                    index += rune.Utf16SequenceLength;
                    var width = metrics.MeasureWidth(piece, style.FontSize, style.Bold);
                    if (line.Runs.Count > 0 && line.Width + width > maxWidth)
                    {
                        NewLine();
                    }

                    Append(piece, style, width);
                }
            }
        }

        private void Append(string text, TextSpan style, float width)
        {
            // Neighbours of equal style merge into one run, whose width is the sum of the pieces
            // as measured apart.
            if (line.Runs.Count > 0 && line.Runs[^1] is var last && last.Bold == style.Bold && last.FontSize == style.FontSize && last.Color == style.Color)
            {
                line.Runs[^1] = last with { Text = last.Text + text, Width = last.Width + width };
            }
            else
            {
                line.Runs.Add(new TextRun(text, line.Width, width, style.Bold, style.FontSize, style.Color));
            }

            line.Width += width;
            line.MaxFontSize = Math.Max(line.MaxFontSize, style.FontSize);
        }

        private void NewLine()
        {
            // An empty line borrows the size of the line above and stores it, so several in a row
            // keep the same height.
            if (line.MaxFontSize <= 0)
            {
                line.MaxFontSize = block.Lines.Count > 0 ? block.Lines[^1].MaxFontSize : baseSize;
            }

            line.Height = metrics.LineHeight(line.MaxFontSize) * lineSpacing;
            block.Lines.Add(line);
            block.Width = Math.Max(block.Width, line.Width);
            block.Height += line.Height;
            line = new TextLine();
        }
    }
}
