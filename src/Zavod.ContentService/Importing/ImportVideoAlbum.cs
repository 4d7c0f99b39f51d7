/*
 * Holds one imported video album, listing its videos by number, where VideosAlbum carries strings.
 */
using System.Text.Json.Serialization;

namespace Zavod.ContentService.Importing;

public sealed class ImportVideoAlbum
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("videos")] public List<int> Videos { get; set; } = [];
}
