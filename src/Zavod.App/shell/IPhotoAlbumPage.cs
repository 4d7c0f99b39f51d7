using Zavod.App.Content;
using Zavod.Engine.Scenes;

namespace Zavod.App.Shell;

/// <summary>What the navigator calls on the photo album page: show an album, and its own back rule.</summary>
public interface IPhotoAlbumPage
{
    GameObject GameObject { get; }

    void DisplayAlbumImages(PhotosAlbum album);

    void GoBack();
}
