/*
 * Checks inside a hidden raylib window that the different ways to a glyph agree: widths worked out
 * from the font file's tables against the atlas's advances, an atlas rasterised before the window
 * exists against one loaded in it, and an atlas of a few characters against the whole one. Each
 * test first asserts a display, then does its drawing, texture loading and comparing in the
 * callback of HiddenRaylibWindow.Run, because textures need that window's GL context. Picture and
 * AssertSameAtlas read textures back into memory to compare bytes, so they too may only be called
 * from within such a callback.
 */
using Raylib_cs;
using Zavod.Engine.Raylib;

namespace Zavod.Window.Tests;

/// <summary>The window's real font: what it measures is what it draws.</summary>
public sealed class FontWindowTests
{
    [Fact]
    public void MeasuringFromTheFontTablesGivesTheAtlasAdvancesAtEverySize()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        HiddenRaylibWindow.Run(() =>
        {
            using var atlases = new RaylibFontCache();
            var differing = new List<string>();
            // The tables are loaded by path but the atlas is chosen by the bold flag, so each pair
            // must name the same face or two different fonts would be compared.
            foreach (var (path, bold) in new[] { (FontFiles.Regular, false), (FontFiles.Bold, true) })
            {
                var tables = TrueTypeAdvances.Load(path);
                Assert.NotNull(tables);
                foreach (var size in new[] { 9, 20, 27, 36, 64, 128, 211 })
                {
                    var measured = new GlyphAdvances(tables.At(size, Codepoints.All)!, size);
                    var drawn = atlases.Get(size, bold).Advances;
                    // Mismatches are gathered over both faces and all seven sizes before anything
                    // is asserted, so one failing run names each file, size and code point that
                    // differs.
                    differing.AddRange(Codepoints.All.Where(c => measured.Advance(c) != drawn.Advance(c)).Select(c => $"{Path.GetFileName(path)} {size} px U+{c:X4}: {measured.Advance(c)} != {drawn.Advance(c)}"));
                }
            }

            Assert.True(differing.Count == 0, string.Join(", ", differing));

            // The atlas alone gave a no-break space no width.
            using var fresh = new RaylibFontCache();
            // Checked before the equality below, which two widths of zero would also satisfy.
            Assert.True(fresh.MeasureWidth("\u00A0", 40, bold: false) > 0);
            Assert.Equal(fresh.MeasureWidth(" ", 40, bold: false), fresh.MeasureWidth("\u00A0", 40, bold: false));
            Assert.True(fresh.Get(40, bold: false).TryDrawable(0xA0, out var noBreak));
            Assert.Equal(' ', noBreak);
        });
    }

    [Fact]
    public void AnAtlasMadeAwayFromTheWindowIsTheAtlasTheWindowLoads()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");

        // Made on worker threads with no GL context, as the window host makes the first scene's atlases while its
        // window opens; 20.4 px is drawn with the 20 px atlas.
        var ahead = new RaylibFontCache();
        // 20 and 20.4 lead to the same atlas, so this list also covers a size that is asked for
        // twice.
        ahead.Prepare([(64, true), (20, false), (20.4f, false), (36, false)]);
        // This one bypasses the cache: the rasterised data is turned into a font by hand below, at
        // a size that is not in the list above.
        var made = PreparedAtlas.Rasterise(FontFiles.Bold, 27, Codepoints.All);
        HiddenRaylibWindow.Run(() =>
        {
            // Created outside the callback but disposed inside it, since the atlases that Get
            // turns into textures have to be released while the window's context still exists.
            using (ahead)
            {
                using var loaded = new RaylibFontCache();
                foreach (var (size, bold) in new[] { (64, true), (20, false) })
                {
                    // The order of these three lines matters: the atlas counts as made ahead only
                    // until Get takes it, so the flag is true before the comparison and false
                    // after it.
                    Assert.True(ahead.IsMadeAhead(size, bold));
                    AssertSameAtlas(loaded.Get(size, bold).Font, ahead.Get(size, bold).Font);
                    Assert.False(ahead.IsMadeAhead(size, bold));
                }

                Assert.NotNull(made);
                var font = made.ToFont();
                try
                {
                    AssertSameAtlas(loaded.Get(27, bold: true).Font, font);
                }
                finally
                {
                    // No cache holds this font, so the test unloads it itself, even when the
                    // comparison throws.
                    Raylib_cs.Raylib.UnloadFont(font);
                }

                // The 36 px atlas is never drawn: disposing the cache lets it go without a window texture.
            }
        });
    }

    [Fact]
    public void AnAtlasOfTheFirstScenesCharactersDrawsAndMeasuresAsTheWholeOneAndGivesWayToItForAnyOther()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");

        // As the window makes the logo's tagline: only its characters, while the window opens.
        const string tagline = "Новости, история и дополненная реальность";
        var small = new RaylibFontCache();
        // The third element limits the atlas to the characters of that text; the cast gives the
        // tuple the nullable string type.
        small.Prepare([(40f, false, (string?)tagline)]);
        HiddenRaylibWindow.Run(() =>
        {
            using var smallRenderer = new RaylibRenderer(small);
            var wholeFonts = new RaylibFontCache();
            using var wholeRenderer = new RaylibRenderer(wholeFonts);

            Assert.Equal(Picture(wholeRenderer, tagline), Picture(smallRenderer, tagline));
            // Equal pictures alone would also result if the cache had quietly switched to the
            // whole atlas, so the small one must still be in place after drawing.
            Assert.True(small.IsPartial(40, bold: false), "the tagline was drawn from the small atlas");

            // Measuring never reads the small atlas: "З" is not in it.
            Assert.Equal(wholeFonts.MeasureWidth("Завод", 40, bold: false), small.MeasureWidth("Завод", 40, bold: false));
            Assert.True(small.IsPartial(40, bold: false));

            // Only "З" is new here, as the other letters of "Завод" occur in the tagline: a single
            // missing character is enough to bring the whole atlas.
            Assert.Equal(Picture(wholeRenderer, "Завод " + tagline), Picture(smallRenderer, "Завод " + tagline));
            Assert.False(small.IsPartial(40, bold: false), "a character the small atlas lacks brought the whole one");
            // The same text once more, now drawn from the whole atlas on both sides, shows that
            // the switch leaves the picture unchanged.
            Assert.Equal(Picture(wholeRenderer, tagline), Picture(smallRenderer, tagline));

            // Asked first for any text at all, a size made small ahead gives the whole atlas.
            using var other = new RaylibFontCache();
            other.Prepare([(40f, false, (string?)tagline)]);
            Assert.Equal(Codepoints.All.Length, other.Get(40, bold: false).Font.GlyphCount);
            Assert.False(other.IsPartial(40, bold: false));
        });
    }

    /// <summary>The pixels of a text drawn at 40 px into a picture of its own, off the (small) hidden window.</summary>
    private static unsafe byte[] Picture(RaylibRenderer renderer, string text)
    {
        // Whatever a text draws beyond 1100 x 60 is cut off and takes no part in the comparison.
        var target = Raylib_cs.Raylib.LoadRenderTexture(1100, 60);
        try
        {
            Raylib_cs.Raylib.BeginTextureMode(target);
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.White);
            renderer.DrawText(text, new System.Numerics.Vector2(4, 4), 40, bold: false, Zavod.Engine.Rendering.Color.Black);
            // Ends the drawing before the read below: raylib batches its draws, and this call
            // flushes them into the texture.
            Raylib_cs.Raylib.EndTextureMode();
            var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // ToArray copies the pixels out of native memory, which UnloadImage frees before
                // the caller compares them.
                var bytes = new ReadOnlySpan<byte>(image.Data, Raylib_cs.Raylib.GetPixelDataSize(image.Width, image.Height, image.Format)).ToArray();
                // The background is white, all bytes 255, so a dark byte proves that text was
                // drawn; two blank pictures would otherwise pass as equal.
                Assert.Contains(bytes, b => b < 128);
                return bytes;
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
        }
    }

    private static unsafe void AssertSameAtlas(Font expected, Font actual)
    {
        // The glyph counts must match before the loop below, which indexes the native arrays of
        // both fonts by the expected count, with no bounds check.
        Assert.Equal((expected.BaseSize, expected.GlyphCount, expected.GlyphPadding), (actual.BaseSize, actual.GlyphCount, actual.GlyphPadding));
        // Equal dimensions and format also allow one byte length, computed from the expected
        // picture, to serve for both spans further down.
        Assert.Equal((expected.Texture.Width, expected.Texture.Height, expected.Texture.Format), (actual.Texture.Width, actual.Texture.Height, actual.Texture.Format));
        for (var i = 0; i < expected.GlyphCount; i++)
        {
            var (want, got) = (expected.Glyphs[i], actual.Glyphs[i]);
            Assert.Equal((want.Value, want.OffsetX, want.OffsetY, want.AdvanceX), (got.Value, got.OffsetX, got.OffsetY, got.AdvanceX));
            Assert.Equal(expected.Recs[i], actual.Recs[i]);
        }

        var wanted = Raylib_cs.Raylib.LoadImageFromTexture(expected.Texture);
        var gotten = Raylib_cs.Raylib.LoadImageFromTexture(actual.Texture);
        try
        {
            var bytes = Raylib_cs.Raylib.GetPixelDataSize(wanted.Width, wanted.Height, wanted.Format);
            Assert.True(new ReadOnlySpan<byte>(wanted.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(gotten.Data, bytes)), "the atlas pictures differ");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(wanted);
            Raylib_cs.Raylib.UnloadImage(gotten);
        }
    }

    /// <summary>
    /// The second case uses U+E000 and U+F8FF, the first and last code points of the basic plane's
    /// private use area. The first case keeps its no-break space on both sides, so only the marks
    /// can make a difference.
    /// </summary>
    [Theory]
    [InlineData("почти на\uF8F0\uF8F0\uF8F0\u00A015 %", "почти на\u00A015 %")]
    [InlineData("\uE000a\uF8FFb", "ab")]
    public void PrivateUseMarksTheFontLacksTakeNoRoom(string marked, string plain)
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        HiddenRaylibWindow.Run(() =>
        {
            using var fonts = new RaylibFontCache();
            foreach (var bold in new[] { false, true })
            {
                var plainWidth = fonts.MeasureWidth(plain, 40, bold);
                Assert.Equal(plainWidth, fonts.MeasureWidth(marked, 40, bold), 0.01f);
                // Dropping the last character must make the text narrower, for example "a" against
                // "ab"; without this, a cache that measured everything as zero would pass the line
                // above.
                Assert.True(plainWidth > fonts.MeasureWidth(plain.AsSpan(0, plain.Length - 1), 40, bold), "the plain text itself has width");
            }

            var font = fonts.Get(40, bold: false);
            // TryDrawable has three outcomes here: false for a private use mark, which is then
            // skipped, true with the character itself when the font has it, and true with a space
            // for another character that it lacks.
            Assert.False(font.TryDrawable(0xF8F0, out _));
            Assert.True(font.TryDrawable('я', out var letter));
            Assert.Equal('я', letter);
            Assert.True(font.TryDrawable(0x4E2D, out var blank), "a character the font lacks still draws as a blank");
            Assert.Equal(' ', blank);
        });
    }
}
