/*
 * Holds one group with its nested articles; the importer treats a null list as empty.
 */
using System.Text.Json.Serialization;

namespace Zavod.ContentService.Importing;

public sealed class ImportArticleGroup
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("items")] public List<ImportArticle> Items { get; set; } = [];
}
