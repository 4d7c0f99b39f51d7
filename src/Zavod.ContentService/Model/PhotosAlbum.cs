/*
 * Carries one photo album under its JSON keys, alone, in an array or inside Gallery; unset texts
 * and pictures are written as empty, not null.
 */
using System.Text.Json.Serialization;

namespace Zavod.ContentService.Model;

/// <summary>One photo album with its pictures in display order.</summary>
public sealed class PhotosAlbum
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("text")] public string Text { get; set; } = "";
    [JsonPropertyName("mainPic")] public string MainPic { get; set; } = "";
    [JsonPropertyName("pictures")] public string[] Pictures { get; set; } = [];
}
