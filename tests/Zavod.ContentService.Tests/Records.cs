/*
 * Holds the key lists of the JSON records and checks parsed answers against them. AssertArrayOf
 * checks a list and hands its items to AssertShape, which compares the keys and then the kind of
 * each value, calling itself for records nested in groups and galleries. Records are chosen by
 * name through Keys.
 */
using System.Text.Json;

namespace Zavod.ContentService.Tests;

/// <summary>The records' exact JSON keys, as the app reads them (case-sensitive).</summary>
public static class Records
{
    public static readonly string[] News = ["id", "date", "tags", "name", "text", "mainPic", "video", "otherPics"];
    public static readonly string[] Article = ["id", "name", "text", "pic", "file"];
    public static readonly string[] ArticleGroup = ["id", "name", "items"];
    public static readonly string[] Gallery = ["photoAlbums", "videoAlbums"];
    public static readonly string[] PhotosAlbum = ["id", "name", "text", "mainPic", "pictures"];
    public static readonly string[] VideosAlbum = ["id", "name", "videos"];
    public static readonly string[] VideoItem = ["id", "name", "date", "preview", "video"];
    public static readonly string[] Tag = ["id", "name"];

    public static readonly JsonSerializerOptions CaseSensitive = new() { PropertyNameCaseInsensitive = false };

    /// <summary>Checks an object's keys and value kinds, nested records included.</summary>
    public static void AssertShape(JsonElement element, string record)
    {
        Assert.Equal(JsonValueKind.Object, element.ValueKind);
        var expected = Keys(record);
        // Both sides are sorted, so key order does not matter, while a missing, extra, repeated or
        // differently cased key fails.
        Assert.Equal(expected.Order(), element.EnumerateObject().Select(p => p.Name).Order());
        foreach (var property in element.EnumerateObject())
        {
            var kind = property.Value.ValueKind;
            // The kind is chosen by property name alone, whatever the record. A new record that
            // reuses a name such as "videos" for another kind of value would need its own case
            // here.
            switch (property.Name)
            {
                case "id":
                    // A fraction or a number beyond 32 bits gives false here. An id sent as a
                    // string makes TryGetInt32 throw, which fails the test as well.
                    Assert.True(property.Value.TryGetInt32(out _), $"{record}.id is not a 32-bit integer");
                    break;
                case "tags":
                    Assert.All(property.Value.EnumerateArray(), t => Assert.True(t.TryGetInt32(out _)));
                    break;
                case "otherPics" or "pictures" or "videos":
                    // Media lists hold plain strings, not nested records. An empty list passes, as
                    // do the other lists checked here.
                    Assert.All(property.Value.EnumerateArray(), p => Assert.Equal(JsonValueKind.String, p.ValueKind));
                    break;
                case "items":
                    Assert.All(property.Value.EnumerateArray(), a => AssertShape(a, "Article"));
                    break;
                case "photoAlbums":
                    Assert.All(property.Value.EnumerateArray(), a => AssertShape(a, "PhotosAlbum"));
                    break;
                case "videoAlbums":
                    Assert.All(property.Value.EnumerateArray(), a => AssertShape(a, "VideosAlbum"));
                    break;
                default:
                    // The remaining properties must be strings. An empty string passes, but null
                    // has a kind of its own and fails.
                    Assert.True(kind == JsonValueKind.String, $"{record}.{property.Name} is {kind}, not a string");
                    break;
            }
        }
    }

    public static void AssertArrayOf(JsonElement element, string record)
    {
        Assert.Equal(JsonValueKind.Array, element.ValueKind);
        Assert.All(element.EnumerateArray(), item => AssertShape(item, record));
    }

    /// <summary>
    /// An unknown record name throws, so a mistyped name in a test cannot pass as a record without
    /// keys.
    /// </summary>
    private static string[] Keys(string record) => record switch
    {
        "News" => News,
        "Article" => Article,
        "ArticleGroup" => ArticleGroup,
        "Gallery" => Gallery,
        "PhotosAlbum" => PhotosAlbum,
        "VideosAlbum" => VideosAlbum,
        "VideoItem" => VideoItem,
        "Tag" => Tag,
        _ => throw new ArgumentOutOfRangeException(nameof(record), record, null),
    };
}
