namespace Zavod.ContentService.Storage;

/// <summary>
/// A whole body of content as the seed and the importer produce it and the database stores it.
/// Media addresses are either paths relative to the media folder ("photos/a.jpg"),
/// absolute http(s) addresses on another host, or empty for none.
/// </summary>
public sealed class ContentSet
{
    public List<TagEntry> Tags { get; } = [];
    public List<NewsEntry> News { get; } = [];
    public List<ArticleGroupEntry> ArticleGroups { get; } = [];
    public List<PhotoAlbumEntry> PhotoAlbums { get; } = [];
    public List<VideoEntry> Videos { get; } = [];
    public List<VideoAlbumEntry> VideoAlbums { get; } = [];

    /// <summary>Photographs that stand for a video (printed AR targets), by media path.</summary>
    public List<PhotoVideoLink> PhotoVideoLinks { get; } = [];
}
