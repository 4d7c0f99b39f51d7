/*
 * Holds one imported news record under its JSON keys. A key absent from the input leaves the
 * property's starting value: 0 for the id, an empty string or list elsewhere, and null for the
 * date alone.
 */
using System.Text.Json.Serialization;

namespace Zavod.ContentService.Importing;

public sealed class ImportNews
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("published")] public string Published { get; set; } = "";
    [JsonPropertyName("date")] public string? Date { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("text")] public string Text { get; set; } = "";
    [JsonPropertyName("tags")] public List<int> Tags { get; set; } = [];
    [JsonPropertyName("mainPic")] public string MainPic { get; set; } = "";
    [JsonPropertyName("video")] public string Video { get; set; } = "";
    [JsonPropertyName("otherPics")] public List<string> OtherPics { get; set; } = [];
}
