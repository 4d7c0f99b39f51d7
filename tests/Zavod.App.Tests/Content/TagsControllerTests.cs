/*
 * Checks the tag directory that TagsController loads over HTTP and the lookups by identifier, by
 * name and by typed text. The directory lives in static members, so the constructor loads the same
 * four tags before each test and Dispose clears them again. The scripted server is shared by the
 * tests of the class; a test that needs another answer sets it and calls GetAllTags once more.
 */
using Zavod.App.Content;
using Zavod.Engine.Logging;

namespace Zavod.App.Tests.Content;

public sealed class TagsControllerTests : IClassFixture<ScriptedContentServer>, IDisposable
{
    /// <summary>
    /// Inside this class the name hides System.IO.Directory. One tag name itself starts with '#',
    /// which the tests of typed text rely on.
    /// </summary>
    private const string Directory =
        "[{\"id\":3,\"name\":\"Завод\"},{\"id\":7,\"name\":\"История\"},{\"id\":9,\"name\":\"Новый год\"},{\"id\":11,\"name\":\"#Юбилей\"}]";

    private readonly ScriptedContentServer server;
    private readonly MemoryLogSink log = new();

    public TagsControllerTests(ScriptedContentServer server)
    {
        this.server = server;
        server.Use();
        Log.AddSink(log);
        // The answer has to be in place before GetAllTags, which returns with the list already
        // filled.
        server.Answer("/api/news/all-tags/", Directory);
        TagsController.GetAllTags();
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        TagsController.tagsList.Clear();
    }

    /// <summary>
    /// Words are split at spaces, lose one leading '#' and must then equal a whole name, ignoring
    /// case. So "##Юбилей" becomes "#Юбилей" and finds 11, while "#Юбилей" becomes "Юбилей" and
    /// finds nothing. A name with a space cannot be typed, a tab does not split, and repeated words
    /// repeat their identifier.
    /// </summary>
    [Theory]
    [InlineData("#завод история #Нет", new[] { 3, 7 })]
    [InlineData("#Завод  #Завод", new[] { 3, 3 })]
    [InlineData("", new int[0])]
    [InlineData(" #завод ", new[] { 3 })]
    [InlineData("##Юбилей", new[] { 11 })]
    [InlineData("#Юбилей", new int[0])]
    [InlineData("#Новый год", new int[0])]
    [InlineData("ЗАВОД\tистория", new int[0])]
    [InlineData("история #завод история", new[] { 7, 3, 7 })]
    public void TypedTextGivesTheTagsWordByWord(string text, int[] ids)
    {
        Assert.Equal(ids, TagsController.GetTagIDsFromString(text));
    }

    [Fact]
    public void TheDirectoryIsLoadedInOrderAndLogged()
    {
        Assert.Equal([3, 7, 9, 11], TagsController.tagsList.Select(t => t.id));
        Assert.Equal(Directory, TagsController.response);
        Assert.Contains(log.Entries, e => e.Message == "ID: 3, name: Завод");
        Assert.Contains(log.Entries, e => e.Message == "ID: 9, name: Новый год");
        Assert.Equal("/api/news/all-tags/", server.Last().Path);
    }

    [Fact]
    public void NullElementsAreSkippedWithAWarningAndTheRestIsKept()
    {
        server.Answer("/api/news/all-tags/", "[{\"id\":9,\"name\":\"Новый\"},null,{\"id\":4,\"name\":\"Цех\"}]");

        TagsController.GetAllTags();

        // The order is the server's, not sorted by identifier.
        Assert.Equal([9, 4], TagsController.tagsList.Select(t => t.id));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("null", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(7, "История")]
    [InlineData(4, null)]
    public void AnIdentifierGivesItsTagOrNone(int id, string? name)
    {
        Assert.Equal(name, TagsController.GetTagByID(id)?.name);
    }

    [Theory]
    [InlineData("история", 7)]
    [InlineData("ИСТОРИЯ", 7)]
    [InlineData(" История", null)]
    [InlineData("Истори", null)]
    public void ANameIsMatchedWithoutLetterCaseAndUntrimmed(string name, int? id)
    {
        Assert.Equal(id, TagsController.GetTagByName(name)?.id);
    }

    [Fact]
    public void WithoutADirectoryNothingIsFound()
    {
        TagsController.tagsList.Clear();
        Assert.Null(TagsController.GetTagByID(3));
        Assert.Null(TagsController.GetTagByName("Завод"));
        Assert.Empty(TagsController.GetTagIDsFromString("#Завод"));
    }

    /// <summary>
    /// A server error, an empty body and an object in place of an array: the old list may be given
    /// up only after the answer has been read as an array.
    /// </summary>
    [Theory]
    [InlineData(500, "[]")]
    [InlineData(200, "")]
    [InlineData(200, "{\"id\":1}")]
    public void AFailedLoadRaisesAndKeepsTheOldDirectory(int status, string body)
    {
        server.Answer("/api/news/all-tags/", body, status);
        Assert.ThrowsAny<Exception>(TagsController.GetAllTags);
        Assert.Equal([3, 7, 9, 11], TagsController.tagsList.Select(t => t.id));
    }

    [Fact]
    public void AnEmptyArrayEmptiesTheDirectory()
    {
        server.Answer("/api/news/all-tags/", "[]");
        TagsController.GetAllTags();
        Assert.Empty(TagsController.tagsList);
    }
}
