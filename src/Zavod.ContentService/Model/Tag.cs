using System.Text.Json.Serialization;

namespace Zavod.ContentService.Model;

/// <summary>One news tag; the name carries no leading "#".</summary>
public sealed class Tag
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
}
