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
            foreach (var (path, bold) in new[] { (FontFiles.Regular, false), (FontFiles.Bold, true) })
            {
                var tables = TrueTypeAdvances.Load(path);
                Assert.NotNull(tables);
                foreach (var size in new[] { 9, 20, 27, 36, 64, 128, 211 })
                {
                    var measured = new GlyphAdvances(tables.At(size, Codepoints.All)!, size);
                    var drawn = atlases.Get(size, bold).Advances;
                    differing.AddRange(Codepoints.All.Where(c => measured.Advance(c) != drawn.Advance(c)).Select(c => $"{Path.GetFileName(path)} {size} px U+{c:X4}: {measured.Advance(c)} != {drawn.Advance(c)}"));
                }
            }

            Assert.True(differing.Count == 0, string.Join(", ", differing));

            // The atlas alone gave a no-break space no width.
            using var fresh = new RaylibFontCache();
            Assert.True(fresh.MeasureWidth("\u00A0", 40, bold: false) > 0);
            Assert.Equal(fresh.MeasureWidth(" ", 40, bold: false), fresh.MeasureWidth("\u00A0", 40, bold: false));
            Assert.True(fresh.Get(40, bold: false).TryDrawable(0xA0, out var noBreak));
            Assert.Equal(' ', noBreak);
        });
    }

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
                Assert.True(plainWidth > fonts.MeasureWidth(plain.AsSpan(0, plain.Length - 1), 40, bold), "the plain text itself has width");
            }

            var font = fonts.Get(40, bold: false);
            Assert.False(font.TryDrawable(0xF8F0, out _));
            Assert.True(font.TryDrawable('я', out var letter));
            Assert.Equal('я', letter);
            Assert.True(font.TryDrawable(0x4E2D, out var blank), "a character the font lacks still draws as a blank");
            Assert.Equal(' ', blank);
        });
    }
}
