using System.Text.Json.Serialization;

namespace Zavod.ContentService.Model;

/// <summary>Body of the photo album phrase search.</summary>
public sealed class RequestSearchPhotoAlbums
{
    [JsonPropertyName("phrase")] public string? Phrase { get; set; }
}
