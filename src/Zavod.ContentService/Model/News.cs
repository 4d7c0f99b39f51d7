using System.Text.Json.Serialization;

namespace Zavod.ContentService.Model;

/// <summary>One news item as the client reads it; JSON keys are fixed by the app's records.</summary>
public sealed class News
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("date")] public string Date { get; set; } = "";
    [JsonPropertyName("tags")] public int[] Tags { get; set; } = [];
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("text")] public string Text { get; set; } = "";
    [JsonPropertyName("mainPic")] public string MainPic { get; set; } = "";
    [JsonPropertyName("video")] public string Video { get; set; } = "";
    [JsonPropertyName("otherPics")] public string[] OtherPics { get; set; } = [];
}
