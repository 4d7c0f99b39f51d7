using Raylib_cs;
using Zavod.Engine.Rendering;
using Zavod.Engine.UI;

namespace Zavod.Engine.Raylib;

/// <summary>
/// One font atlas per pixel size and weight, loaded on first use and kept: text drawn at its own
/// size stays crisp. Measuring reads the advances from the font file's tables, rounded as the atlas
/// rounds them, so measuring and drawing agree exactly without an atlas for every size layout asks about.
/// Characters the font lacks take the advance of a blank, except private-use marks (the article
/// text's markers), which take no room and draw nothing.
/// </summary>
internal sealed class RaylibFontCache : IFontMetrics, IDisposable
{
    private readonly string regularPath;
    private readonly string boldPath;
    private readonly Dictionary<(int Size, bool Bold), LoadedFont> fonts = [];
    private readonly Dictionary<(int Size, bool Bold), GlyphAdvances> measured = [];
    private readonly Dictionary<(int Size, bool Bold), Task<PreparedAtlas?>> ahead = [];
    private readonly Lazy<TrueTypeAdvances?> regularTables;
    private readonly Lazy<TrueTypeAdvances?> boldTables;

    public RaylibFontCache()
    {
        regularPath = FontFiles.Regular;
        boldPath = FontFiles.Bold;
        regularTables = new(() => TrueTypeAdvances.Load(regularPath));
        boldTables = new(() => TrueTypeAdvances.Load(boldPath));
    }

    /// <summary>A cache of its own that reads the same tables, for measuring on another thread.</summary>
    private RaylibFontCache(RaylibFontCache tablesOf)
    {
        regularPath = tablesOf.regularPath;
        boldPath = tablesOf.boldPath;
        regularTables = tablesOf.regularTables;
        boldTables = tablesOf.boldTables;
    }

    /// <summary>
    /// Starts making the atlases of these text sizes (in pixels) on worker threads, and reading the tables that
    /// measuring uses: for the window to call before it opens, so that its first frame finds them made and only
    /// makes their textures. Sizes already loaded or under way are skipped.
    /// </summary>
    public void Prepare(IEnumerable<(float FontSize, bool Bold)> texts)
    {
        var wanted = texts.ToArray();
        if (wanted.Length == 0)
        {
            return;
        }

        // Laying text out uses the framework's collections over the engine's own value types, which no image
        // compiled ahead holds: a line laid out here, measured by a cache of its own, has the JIT compile them
        // beside the opening window instead of in the first frame.
        var scratch = new RaylibFontCache(this);
        _ = Task.Run(() =>
        {
            foreach (var (fontSize, bold) in wanted)
            {
                // A list, as a label makes it.
                List<TextSpan> spans = [new TextSpan("Zavod", bold, fontSize, null)];
                _ = TextLayout.Layout(spans, float.PositiveInfinity, wrap: false, lineSpacing: 1, scratch, fontSize);
            }

            Logging.StartupTrace.Mark("text layout warmed");
        });

        foreach (var (fontSize, bold) in wanted)
        {
            var key = (Size: PixelSize(fontSize), Bold: bold);
            if (fonts.ContainsKey(key) || ahead.ContainsKey(key))
            {
                continue;
            }

            var path = bold ? boldPath : regularPath;
            var tables = bold ? boldTables : regularTables;
            ahead[key] = Task.Run(() =>
            {
                _ = tables.Value;
                var atlas = PreparedAtlas.Rasterise(path, key.Size, Codepoints.All);
                Logging.StartupTrace.Mark($"font atlas {key.Size} px{(bold ? " bold" : "")} made ahead");
                return atlas;
            });
        }
    }

    /// <summary>Whether the atlas for this size is being made ahead and not yet taken.</summary>
    internal bool IsMadeAhead(float fontSize, bool bold) => ahead.ContainsKey((PixelSize(fontSize), bold));

    public LoadedFont Get(float fontSize, bool bold)
    {
        var size = PixelSize(fontSize);
        if (!fonts.TryGetValue((size, bold), out var font))
        {
            var loaded = ahead.Remove((size, bold), out var prepared) && TakePrepared(prepared) is { } atlas
                ? atlas.ToFont()
                : Raylib_cs.Raylib.LoadFontEx(bold ? boldPath : regularPath, size, Codepoints.All, Codepoints.All.Length);
            Logging.StartupTrace.Mark($"font atlas {size} px{(bold ? " bold" : "")} {(prepared is null ? "loaded" : "taken from the one made ahead")}");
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
        var font = Measured(fontSize, bold);
        var scale = fontSize / font.BaseSize;
        var width = 0f;
        foreach (var rune in text.ToString().EnumerateRunes())
        {
            width += font.Advance(rune.Value) * scale;
        }

        return width;
    }

    public float LineHeight(float fontSize) => fontSize * 1.17f;

    /// <summary>The advances at a size: from the font's tables, or from the atlas where those cannot be read.</summary>
    internal GlyphAdvances Measured(float fontSize, bool bold)
    {
        var size = PixelSize(fontSize);
        if (fonts.TryGetValue((size, bold), out var loaded))
        {
            return loaded.Advances;
        }

        if (!measured.TryGetValue((size, bold), out var advances))
        {
            advances = (bold ? boldTables : regularTables).Value?.At(size, Codepoints.All) is { } read
                ? new GlyphAdvances(read, size)
                : Get(fontSize, bold).Advances;
            measured[(size, bold)] = advances;
        }

        return advances;
    }

    private static int PixelSize(float fontSize) => Math.Clamp((int)MathF.Round(fontSize), 4, 400);

    /// <summary>The atlas made ahead, waited for if its worker is still at it; null if the file could not be read (the atlas is then loaded the usual way, which reports it).</summary>
    private static PreparedAtlas? TakePrepared(Task<PreparedAtlas?> prepared)
    {
        // Start-up only: the atlas was started before the window opened, and the frame drawing it now cannot go on without it.
#pragma warning disable RS0030
        return prepared.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    private static async Task FreeWhenMadeAsync(Task<PreparedAtlas?> prepared) => (await prepared.ConfigureAwait(false))?.Free();

    public void Dispose()
    {
        // Atlases made ahead and never drawn: their memory goes once their workers are done.
        foreach (var prepared in ahead.Values)
        {
            _ = FreeWhenMadeAsync(prepared);
        }

        ahead.Clear();

        foreach (var font in fonts.Values)
        {
            Raylib_cs.Raylib.UnloadFont(font.Font);
        }

        fonts.Clear();
    }

    internal sealed class LoadedFont
    {
        public LoadedFont(Font font)
        {
            Font = font;
            var advances = new Dictionary<int, float>();
            unsafe
            {
                for (var i = 0; i < font.GlyphCount; i++)
                {
                    var glyph = font.Glyphs[i];
                    var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
                    advances[glyph.Value] = advance;
                }
            }

            Advances = new GlyphAdvances(advances, font.BaseSize);
        }

        public Font Font { get; }

        public GlyphAdvances Advances { get; }

        public float Advance(int codepoint) => Advances.Advance(codepoint);

        /// <summary>The codepoint to draw: the font's own, a blank where the font has none, or nothing for a private-use mark.</summary>
        public bool TryDrawable(int codepoint, out int drawable)
        {
            drawable = codepoint != GlyphAdvances.NoBreakSpace && Advances.Has(codepoint) ? codepoint : ' ';
            return drawable == codepoint || !GlyphAdvances.IsPrivateUse(codepoint);
        }
    }
}
