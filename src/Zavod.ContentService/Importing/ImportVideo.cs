/*
 * Holds one imported video under its JSON keys; an absent date stays null, whereas the other texts
 * fall back to empty strings and the id to 0.
 */
using System.Text.Json.Serialization;

namespace Zavod.ContentService.Importing;

public sealed class ImportVideo
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("published")] public string Published { get; set; } = "";
    [JsonPropertyName("date")] public string? Date { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("preview")] public string Preview { get; set; } = "";
    [JsonPropertyName("video")] public string Video { get; set; } = "";
}
