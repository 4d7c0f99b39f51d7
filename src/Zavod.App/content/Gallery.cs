namespace Zavod.App.Content;

/// <summary>Both album lists in one body.</summary>
public sealed class Gallery
{
    public PhotosAlbum[] photoAlbums = [];
    public VideosAlbum[] videoAlbums = [];
}
