/*
 * Holds one imported photo album under its JSON keys; absent keys leave 0, an empty string or an
 * empty list, not null.
 */
using System.Text.Json.Serialization;

namespace Zavod.ContentService.Importing;

public sealed class ImportPhotoAlbum
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("text")] public string Text { get; set; } = "";
    [JsonPropertyName("mainPic")] public string MainPic { get; set; } = "";
    [JsonPropertyName("pictures")] public List<string> Pictures { get; set; } = [];
}
