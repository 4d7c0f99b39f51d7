using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Zavod.ContentService.Model;

/// <summary>Source-generated JSON for every body the service reads or writes.</summary>
[JsonSerializable(typeof(News))]
[JsonSerializable(typeof(News[]))]
[JsonSerializable(typeof(Article))]
[JsonSerializable(typeof(ArticleGroup))]
[JsonSerializable(typeof(ArticleGroup[]))]
[JsonSerializable(typeof(Gallery))]
[JsonSerializable(typeof(PhotosAlbum))]
[JsonSerializable(typeof(PhotosAlbum[]))]
[JsonSerializable(typeof(VideosAlbum))]
[JsonSerializable(typeof(VideosAlbum[]))]
[JsonSerializable(typeof(VideoItem))]
[JsonSerializable(typeof(VideoItem[]))]
[JsonSerializable(typeof(Tag[]))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(RequestSearchNewsByTags))]
[JsonSerializable(typeof(RequestSearchPhotoAlbums))]
[JsonSerializable(typeof(RequestSearchVideos))]
public sealed partial class ContentJsonContext : JsonSerializerContext
{
    /// <summary>
    /// The context the service writes with: Cyrillic as is (readable with curl,
    /// a third of the size), HTML-sensitive characters still escaped.
    /// </summary>
    public static ContentJsonContext Wire { get; } = new(new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    });

    /// <summary>
    /// The same for answers written row by row: a writer has its own encoder, and the serializer's
    /// options do not reach it.
    /// </summary>
    public static JsonWriterOptions WireWriter { get; } = new() { Encoder = Wire.Options.Encoder };
}
