using System.Text.Json.Serialization;

namespace Zavod.ContentService.Model;

/// <summary>One video album: the addresses of its video files.</summary>
public sealed class VideosAlbum
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("videos")] public string[] Videos { get; set; } = [];
}
