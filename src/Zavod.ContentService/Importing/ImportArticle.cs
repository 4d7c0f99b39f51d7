/*
 * Holds one article as read from JSON; absent properties keep their defaults, so a missing id
 * stays 0, which the importer refuses.
 */
using System.Text.Json.Serialization;

namespace Zavod.ContentService.Importing;

public sealed class ImportArticle
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("text")] public string Text { get; set; } = "";
    [JsonPropertyName("pic")] public string Pic { get; set; } = "";
    [JsonPropertyName("file")] public string File { get; set; } = "";
}
