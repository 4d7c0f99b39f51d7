/*
 * Carries one video under its JSON keys; the date is ready-made text, so it is written exactly as
 * set, and unset texts go out empty.
 */
using System.Text.Json.Serialization;

namespace Zavod.ContentService.Model;

/// <summary>One video of the video list.</summary>
public sealed class VideoItem
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("date")] public string Date { get; set; } = "";
    [JsonPropertyName("preview")] public string Preview { get; set; } = "";
    [JsonPropertyName("video")] public string Video { get; set; } = "";
}
