using System.Text.Json.Serialization;

namespace Zavod.ContentService.Model;

/// <summary>Body of the video phrase search.</summary>
public sealed class RequestSearchVideos
{
    [JsonPropertyName("phrase")] public string? Phrase { get; set; }
}
