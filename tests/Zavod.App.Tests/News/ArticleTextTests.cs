/*
 * Tests the conversion of article markup to label text, which is a fixed list of exact
 * replacements and not an HTML parser. Convert handles the entities and tags; ToLabelText gives
 * the converted text with a line feed after each line.
 */
using Zavod.App.News;

namespace Zavod.App.Tests.News;

public sealed class ArticleTextTests
{
    /// <summary>
    /// What one &amp;nbsp; entity turns into: three private-use characters followed by a no-break
    /// space.
    /// </summary>
    private const string Nbsp = "\uF8F0\uF8F0\uF8F0\u00A0";

    public static TheoryData<string, string> Conversions => new()
    {
        { "&nbsp;", Nbsp },
        { "&laquo;Завод&raquo;", "«Завод»" },
        { "1941&ndash;1945", "1941–1945" },
        { "цех &mdash; сердце", "цех — сердце" },
        { "раз<br/>два", "раздва" },
        { "раз<br />два", "раздва" },
        { "<em>важно</em>", "важно" },
        { "<p>Первый</p>\n<p>Второй</p>", "Первый\nВторой" },
        { string.Empty, string.Empty },

        // Anything else is shown as written.
        { "&amp; &quot;", "&amp; &quot;" },
        { "раз<br>два", "раз<br>два" },
        { "<b>жирный</b> <P>абзац</P>", "<b>жирный</b> <P>абзац</P>" },
        { "&NBSP; &Laquo;", "&NBSP; &Laquo;" },

        // Each step replaces every occurrence, in order: the entity made by an earlier step is not read again.
        { "&nbsp;&nbsp;", Nbsp + Nbsp },
        { "&amp;laquo;", "&amp;laquo;" },
        { "<<p>br/>", "<br/>" },
    };

    /// <summary>
    /// Matching is exact in case and spelling, so &lt;br/&gt; disappears without leaving a break
    /// while &lt;br&gt; stays. In "&lt;&lt;p&gt;br/&gt;" removing &lt;p&gt; leaves "&lt;br/&gt;",
    /// which stays because that step has already run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void ConvertReplacesExactlyTheKnownEntitiesAndTags(string text, string expected) =>
        Assert.Equal(expected, ArticleText.Convert(text));

    /// <summary>
    /// Empty text counts as one empty line and gives "\n"; text that already ends in a line feed
    /// gets another.
    /// </summary>
    [Theory]
    [InlineData("&laquo;Слово&raquo;", "«Слово»\n")]
    [InlineData("<p>Первый абзац</p>\n<p>Второй абзац</p>", "Первый абзац\nВторой абзац\n")]
    [InlineData("", "\n")]
    [InlineData("a\n\nb\n", "a\n\nb\n\n")]
    public void LabelTextEndsEveryLineWithALineFeed(string text, string expected) =>
        Assert.Equal(expected, ArticleText.ToLabelText(text));

    [Fact]
    public void NoBreakSpaceEntityBecomesFourCharactersNotOneBlank()
    {
        var converted = ArticleText.Convert("a&nbsp;b");
        // One letter, four characters for the entity, one letter: 1 + 4 + 1 = 6.
        Assert.Equal(6, converted.Length);
        Assert.Equal(['a', '\uF8F0', '\uF8F0', '\uF8F0', '\u00A0', 'b'], converted.ToCharArray());
    }
}
