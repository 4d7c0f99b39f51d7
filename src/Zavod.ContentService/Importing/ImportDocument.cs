/*
 * Root of the parsed description, whose lists refer to each other by id. The initialisers cover
 * only absent properties: an explicit null overwrites them, which is why ContentImporter.Convert
 * replaces null lists before it reads any.
 */
using System.Text.Json.Serialization;

namespace Zavod.ContentService.Importing;

/// <summary>The content.json of an import folder; see README.md for the format.</summary>
public sealed class ImportDocument
{
    [JsonPropertyName("tags")] public List<ImportTag> Tags { get; set; } = [];
    [JsonPropertyName("news")] public List<ImportNews> News { get; set; } = [];
    [JsonPropertyName("articleGroups")] public List<ImportArticleGroup> ArticleGroups { get; set; } = [];
    [JsonPropertyName("photoAlbums")] public List<ImportPhotoAlbum> PhotoAlbums { get; set; } = [];
    [JsonPropertyName("videos")] public List<ImportVideo> Videos { get; set; } = [];
    [JsonPropertyName("videoAlbums")] public List<ImportVideoAlbum> VideoAlbums { get; set; } = [];
}
