/*
 * Joins photo and video albums in one JSON object; a list left unset becomes an empty array.
 */
using System.Text.Json.Serialization;

namespace Zavod.ContentService.Model;

/// <summary>Both album lists in one body.</summary>
public sealed class Gallery
{
    [JsonPropertyName("photoAlbums")] public PhotosAlbum[] PhotoAlbums { get; set; } = [];
    [JsonPropertyName("videoAlbums")] public VideosAlbum[] VideoAlbums { get; set; } = [];
}
