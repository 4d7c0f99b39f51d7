/*
 * Checks that RichText.Parse cuts marked-up text into spans with their own boldness, size and
 * colour, and leaves what it can't read as a tag in the text.
 */
using Zavod.Engine.Rendering;
using Zavod.Engine.UI;

namespace Zavod.Engine.Tests.UI;

public sealed class RichTextTests
{
    [Theory]
    [InlineData("<b>a<b>b</b>c</b>d", "a|b|c|d", "TTTF")]
    [InlineData("a</b>b", "a|b", "FF")]
    [InlineData("<b>unclosed", "unclosed", "T")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0", "F")]
    [InlineData("<color=#12>x</color>", "<color=#12>x", "F")]
    [InlineData("<size=abc>x", "<size=abc>x", "F")]
    public void TagsNestAndAnythingElseStaysText(string text, string expectedPieces, string expectedBold)
    {
        var spans = RichText.Parse(text, bold: false, fontSize: 30);

        // A stray closing tag vanishes but may still split the text: "a</b>b" gives a|b and FF.
        Assert.Equal(expectedPieces, string.Join('|', spans.Select(s => s.Text)));
        Assert.Equal(expectedBold, string.Concat(spans.Select(s => s.Bold ? 'T' : 'F')));
    }

    [Fact]
    public void SizesAndColoursNestAndUnwind()
    {
        // Closing a tag returns to the enclosing value, not the base: e goes back to 50, and only
        // g to 30.
        var spans = RichText.Parse("a<size=50>b<color=red>c<size=10>d</size>e</color>f</size>g", bold: true, fontSize: 30);

        Assert.Equal(
            [("a", 30f, (Color?)null), ("b", 50f, null), ("c", 50f, Color.Red), ("d", 10f, Color.Red), ("e", 50f, Color.Red), ("f", 50f, null), ("g", 30f, null)],
            spans.Select(s => (s.Text, s.FontSize, s.Color)));
        Assert.All(spans, s => Assert.True(s.Bold));
    }
}
