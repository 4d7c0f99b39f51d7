using Zavod.App.News;

namespace Zavod.App.Tests.News;

public sealed class NewsTitleTests
{
    [Theory]
    [InlineData("Новости завода за неделю", 20, 10, "Новости...")]
    [InlineData("Новости завода за неделю", 24, 10, "Новости завода за неделю")] // exactly the limit: whole
    [InlineData("Новости завода за неделю", 23, 10, "Новости...")]
    [InlineData("Новости завода за неделю", 20, 13, "Новости завода...")] // 7 + 6 = 13 fits, the blank is not counted
    [InlineData("Новости завода за неделю", 20, 16, "Новости завода за...")] // "Новости завода" is 14 with its blank, + 2
    [InlineData("Реконструкция", 5, 10, "...")] // a first word longer than the cutoff
    [InlineData("Короткий", 20, 3, "Короткий")]
    [InlineData("", 0, 0, "")]
    [InlineData("один  два три", 5, 9, "один  два...")] // two blanks give an empty word, kept with its blank
    [InlineData("ab cd ef", 5, 6, "ab cd...")] // the blanks already kept count, as the result's length
    public void LongTitlesKeepTheWordsThatFitTheCutoff(string title, int limit, int cutoff, string expected) =>
        Assert.Equal(expected, NewsTitle.Shorten(title, limit, cutoff));

    [Fact]
    public void ShorteningSwitchedOffKeepsTheTitle() =>
        Assert.Equal("Новости завода за неделю", NewsTitle.Shorten("Новости завода за неделю", 5, 3, shorten: false));
}
