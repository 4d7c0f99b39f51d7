/*
 * Carries one article under its JSON keys, as an element of ArticleGroup.Items; a text nobody sets
 * is written as an empty string, not null.
 */
using System.Text.Json.Serialization;

namespace Zavod.ContentService.Model;

/// <summary>One history article inside a group.</summary>
public sealed class Article
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("text")] public string Text { get; set; } = "";
    [JsonPropertyName("pic")] public string Pic { get; set; } = "";
    [JsonPropertyName("file")] public string File { get; set; } = "";
}
