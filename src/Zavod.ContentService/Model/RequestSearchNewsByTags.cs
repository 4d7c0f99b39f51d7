using System.Text.Json.Serialization;

namespace Zavod.ContentService.Model;

/// <summary>Body of the news search by tags.</summary>
public sealed class RequestSearchNewsByTags
{
    [JsonPropertyName("tags")] public int[]? Tags { get; set; }
}
