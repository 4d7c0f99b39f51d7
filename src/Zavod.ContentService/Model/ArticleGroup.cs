using System.Text.Json.Serialization;

namespace Zavod.ContentService.Model;

/// <summary>A group of history articles (an era of the plant's history).</summary>
public sealed class ArticleGroup
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("items")] public Article[] Items { get; set; } = [];
}
