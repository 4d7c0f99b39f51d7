using Raylib_cs;
using Zavod.Engine.Rendering;

namespace Zavod.Engine.Raylib;

/// <summary>
/// One font atlas per pixel size and weight, loaded on first use and kept: text drawn at its own
/// size stays crisp. Advances come from the atlas, so measuring and drawing agree exactly.
/// Characters the font lacks take the advance of a blank, except private-use marks (the article
/// text's markers), which take no room and draw nothing.
/// </summary>
internal sealed class RaylibFontCache : IFontMetrics, IDisposable
{
    private readonly string regularPath;
    private readonly string boldPath;
    private readonly Dictionary<(int Size, bool Bold), LoadedFont> fonts = [];

    public RaylibFontCache()
    {
        regularPath = FontFiles.Regular;
        boldPath = FontFiles.Bold;
    }

    public LoadedFont Get(float fontSize, bool bold)
    {
        var size = Math.Clamp((int)MathF.Round(fontSize), 4, 400);
        if (!fonts.TryGetValue((size, bold), out var font))
        {
            var loaded = Raylib_cs.Raylib.LoadFontEx(bold ? boldPath : regularPath, size, Codepoints.All, Codepoints.All.Length);
            if (loaded.GlyphCount == 0)
            {
                throw new InvalidOperationException($"The font {(bold ? boldPath : regularPath)} could not be loaded at {size} px.");
            }

            Raylib_cs.Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
            font = new LoadedFont(loaded);
            fonts[(size, bold)] = font;
        }

        return font;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var font = Get(fontSize, bold);
        var scale = fontSize / font.Font.BaseSize;
        var width = 0f;
        foreach (var rune in text.ToString().EnumerateRunes())
        {
            width += font.Advance(rune.Value) * scale;
        }

        return width;
    }

    public float LineHeight(float fontSize) => fontSize * 1.17f;

    public void Dispose()
    {
        foreach (var font in fonts.Values)
        {
            Raylib_cs.Raylib.UnloadFont(font.Font);
        }

        fonts.Clear();
    }

    internal sealed class LoadedFont
    {
        private readonly Dictionary<int, float> advances = [];
        private readonly float blankAdvance;

        public LoadedFont(Font font)
        {
            Font = font;
            unsafe
            {
                for (var i = 0; i < font.GlyphCount; i++)
                {
                    var glyph = font.Glyphs[i];
                    var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
                    advances[glyph.Value] = advance;
                }
            }

            blankAdvance = advances.TryGetValue(' ', out var space) ? space : font.BaseSize / 3f;
        }

        public Font Font { get; }

        public float Advance(int codepoint) =>
            advances.TryGetValue(codepoint, out var advance) ? advance : IsPrivateUse(codepoint) ? 0 : blankAdvance;

        /// <summary>The codepoint to draw: the font's own, a blank where the font has none, or nothing for a private-use mark.</summary>
        public bool TryDrawable(int codepoint, out int drawable)
        {
            drawable = advances.ContainsKey(codepoint) ? codepoint : ' ';
            return drawable == codepoint || !IsPrivateUse(codepoint);
        }

        private static bool IsPrivateUse(int codepoint) =>
            codepoint is >= 0xE000 and <= 0xF8FF or >= 0xF0000 and <= 0x10FFFF;
    }
}
