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

    // Atlases made ahead with only the first scene's characters, and the whole atlases that take their place.
    private readonly HashSet<(int Size, bool Bold)> partial = [];
    private readonly Dictionary<(int Size, bool Bold), Task<PreparedAtlas?>> whole = [];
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
    public void Prepare(IEnumerable<(float FontSize, bool Bold)> texts) =>
        Prepare(texts.Select(text => (text.FontSize, text.Bold, (string?)null)));

    /// <summary>
    /// As <see cref="Prepare(IEnumerable{ValueTuple{float, bool}})"/>; where <c>Characters</c> is given (the first
    /// scene's text at that size), the atlas made ahead holds only those characters: a few glyphs instead of the
    /// whole alphabet, rasterised sooner and sent to the window in a fraction of the time. The whole atlas is made
    /// in the background after <see cref="CompleteAtlases"/> and takes its place once made, or at once when a text
    /// needs a character the small one lacks. The glyphs are the same, so the picture does not change.
    /// </summary>
    public void Prepare(IEnumerable<(float FontSize, bool Bold, string? Characters)> texts)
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
            foreach (var (fontSize, bold, _) in wanted)
            {
                // A list, as a label makes it.
                List<TextSpan> spans = [new TextSpan("Zavod", bold, fontSize, null)];
                _ = TextLayout.Layout(spans, float.PositiveInfinity, wrap: false, lineSpacing: 1, scratch, fontSize);
            }

            Logging.StartupTrace.Mark("text layout warmed");
        });

        foreach (var (fontSize, bold, characters) in wanted)
        {
            var key = (Size: PixelSize(fontSize), Bold: bold);
            if (fonts.ContainsKey(key) || ahead.ContainsKey(key))
            {
                continue;
            }

            var path = bold ? boldPath : regularPath;
            var tables = bold ? boldTables : regularTables;
            var codepoints = characters is null ? Codepoints.All : CodepointsOf(characters);
            if (characters is not null)
            {
                partial.Add(key);
            }

            ahead[key] = Task.Run(() =>
            {
                _ = tables.Value;
                var atlas = PreparedAtlas.Rasterise(path, key.Size, codepoints);
                Logging.StartupTrace.Mark($"font atlas {key.Size} px{(bold ? " bold" : "")} made ahead");
                return atlas;
            });
        }
    }

    /// <summary>
    /// Starts making the whole atlases of the sizes made ahead with only a few characters, on worker threads: for the
    /// window to call once its first frame is shown, so that they do not compete with it.
    /// </summary>
    public void CompleteAtlases()
    {
        foreach (var key in partial)
        {
            if (!whole.ContainsKey(key))
            {
                var path = key.Bold ? boldPath : regularPath;
                whole[key] = Task.Run(() => PreparedAtlas.Rasterise(path, key.Size, Codepoints.All));
            }
        }
    }

    /// <summary>Whether the atlas for this size holds only some characters (made ahead for the first scene) and not yet the whole alphabet.</summary>
    internal bool IsPartial(float fontSize, bool bold) => partial.Contains((PixelSize(fontSize), bold));

    /// <summary>Whether the atlas for this size is being made ahead and not yet taken.</summary>
    internal bool IsMadeAhead(float fontSize, bool bold) => ahead.ContainsKey((PixelSize(fontSize), bold));

    /// <summary>The font for drawing any text at this size: the whole atlas.</summary>
    public LoadedFont Get(float fontSize, bool bold) => GetFor(fontSize, bold, null);

    /// <summary>
    /// The font for drawing <paramref name="text"/>: an atlas made ahead with only some characters while it holds
    /// every character of the text and the whole one is not made yet; otherwise the whole atlas, which replaces it.
    /// </summary>
    public LoadedFont Get(float fontSize, bool bold, ReadOnlySpan<char> text) => GetFor(fontSize, bold, text);

    private LoadedFont GetFor(float fontSize, bool bold, ReadOnlySpan<char> text)
    {
        var size = PixelSize(fontSize);
        if (partial.Contains((size, bold)) && fonts.TryGetValue((size, bold), out var small))
        {
            var made = whole.TryGetValue((size, bold), out var making) && making.IsCompleted;
            if (!made && !text.IsEmpty && small.Holds(text))
            {
                return small;
            }

            // The whole atlas takes the small one's place: from here on this size is an ordinary one.
            partial.Remove((size, bold));
            fonts.Remove((size, bold));
            Raylib_cs.Raylib.UnloadFont(small.Font);
            ahead[(size, bold)] = making ?? Task.Run(() => PreparedAtlas.Rasterise(bold ? boldPath : regularPath, size, Codepoints.All));
            whole.Remove((size, bold));
        }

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

        // A small atlas just taken serves only the text it holds; for any other, the whole one replaces it now.
        return partial.Contains((size, bold)) && (text.IsEmpty || !font.Holds(text)) ? GetFor(fontSize, bold, text) : font;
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
        if (fonts.TryGetValue((size, bold), out var loaded) && !partial.Contains((size, bold)))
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

    /// <summary>The characters of a text that the application draws, with a blank: the few an atlas made for that text holds.</summary>
    private static int[] CodepointsOf(string characters)
    {
        var drawn = new SortedSet<int> { ' ' };
        foreach (var rune in characters.EnumerateRunes())
        {
            if (Codepoints.IsDrawn(rune.Value))
            {
                drawn.Add(rune.Value);
            }
        }

        return [.. drawn];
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
        foreach (var making in whole.Values)
        {
            _ = FreeWhenMadeAsync(making);
        }

        whole.Clear();
        partial.Clear();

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

        /// <summary>Whether every character of the text is drawn from this atlas as the whole alphabet's atlas would draw it.</summary>
        public bool Holds(ReadOnlySpan<char> text)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (!Advances.Has(rune.Value) && Codepoints.IsDrawn(rune.Value))
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>The codepoint to draw: the font's own, a blank where the font has none, or nothing for a private-use mark.</summary>
        public bool TryDrawable(int codepoint, out int drawable)
        {
            drawable = codepoint != GlyphAdvances.NoBreakSpace && Advances.Has(codepoint) ? codepoint : ' ';
            return drawable == codepoint || !GlyphAdvances.IsPrivateUse(codepoint);
        }
    }
}
