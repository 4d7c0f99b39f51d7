/*
 * Fixes how JSON text becomes records and how request bodies are written. JsonHelper.getJsonArray
 * reads a body that must be an array, while JsonRecords reads and writes single objects. Keys must
 * match field names exactly, including case, and a missing or null text or list comes out empty,
 * so callers need no null checks for those. The tests share no state and need no host or server.
 */
using System.Text;
using System.Text.Json;
using Zavod.App.Content;
using Zavod.Engine.Json;
using NewsItem = Zavod.App.Content.News;

namespace Zavod.App.Tests.Content;

public sealed class JsonHelperTests
{
    [Fact]
    public void AnEmptyArrayGivesNoElements() => Assert.Empty(JsonHelper.getJsonArray<Tag>("[]"));

    [Fact]
    public void AnArrayOfObjectsGivesRecords()
    {
        var tag = Assert.Single(JsonHelper.getJsonArray<Tag>("[{\"id\":5,\"name\":\"x\"}]"));
        Assert.Equal((5, "x"), (tag.id, tag.name));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"id\":5}")]
    [InlineData("[{\"id\":5}")]
    [InlineData("<html>502</html>")]
    public void ABodyThatIsNoArrayRaises(string body)
    {
        // ThrowsAny also accepts derived types. System.Text.Json raises a subclass of
        // JsonException for malformed text, which Throws would reject because it wants the exact
        // type.
        Assert.ThrowsAny<JsonException>(() => JsonHelper.getJsonArray<Tag>(body));
    }

    /// <summary>
    /// A key in another case counts as unknown: "Name" leaves name empty and "ID" leaves id at 0.
    /// Unknown keys are skipped together with any nested value, and a null name is read as an empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("[{\"id\":5,\"Name\":\"x\"}]", 5, "")]
    [InlineData("[{\"ID\":5,\"name\":\"x\"}]", 0, "x")]
    [InlineData("[{\"id\":5,\"name\":\"x\",\"colour\":\"red\",\"extra\":{\"a\":[1]}}]", 5, "x")]
    [InlineData("[{}]", 0, "")]
    [InlineData("[{\"id\":5,\"name\":null}]", 5, "")]
    public void KeysMatchFieldsExactlyAndOthersAreIgnored(string body, int id, string name)
    {
        var tag = Assert.Single(JsonHelper.getJsonArray<Tag>(body));
        Assert.Equal((id, name), (tag.id, tag.name));
    }

    /// <summary>
    /// Covers both ways a list can be lacking, with the key absent and with the key set to null.
    /// Either must give an empty list that can be looped over.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":1,\"name\":\"a\"}")]
    [InlineData("{\"id\":1,\"name\":\"a\",\"tags\":null,\"otherPics\":null}")]
    public void ANewsItemWithoutListsHasEmptyOnes(string body)
    {
        var news = JsonRecords.FromJson<NewsItem>(body);
        Assert.Empty(news.tags);
        Assert.Empty(news.otherPics);
        Assert.Equal(string.Empty, news.mainPic);
    }

    [Fact]
    public void NestedRecordsAreRead()
    {
        var group = JsonRecords.FromJson<ArticleGroup>(
            "{\"id\":2,\"name\":\"Эпоха\",\"items\":[{\"id\":9,\"name\":\"Первый цех\",\"text\":\"t\",\"pic\":\"p\",\"file\":\"f\"}]}");
        var article = Assert.Single(group.items);
        Assert.Equal((2, "Эпоха", 9, "Первый цех", "f"), (group.id, group.name, article.id, article.name, article.file));
    }

    [Fact]
    public void RequestBodiesAreWrittenCompact()
    {
        Assert.Equal("{\"tags\":[3,7]}", JsonRecords.ToJson(new RequestSearchNewsByTags { tags = [3, 7] }));
        Assert.Equal("{\"tags\":[]}", JsonRecords.ToJson(new RequestSearchNewsByTags { tags = [] }));
        Assert.Equal("{\"phrase\":\"abc\"}", JsonRecords.ToJson(new RequestSearchPhotoAlbums { phrase = "abc" }));
        Assert.Equal("{\"phrase\":\"Завод\"}", JsonRecords.ToJson(new RequestSearchVideos { phrase = "Завод" }));
    }

    [Fact]
    public void ATextWithQuotesStaysValidJson()
    {
        var json = JsonRecords.ToJson(new RequestSearchVideos { phrase = "a \"b\" \\ c" });
        Assert.Equal("a \"b\" \\ c", JsonRecords.FromJson<RequestSearchVideos>(json).phrase);
        Assert.Equal("{\"phrase\":\"a \\u0022b\\u0022 \\\\ c\"}", json);
    }
}
