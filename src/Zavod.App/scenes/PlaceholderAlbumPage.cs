using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>Stands in for the photo album page until the galleries are built: shows the album's name; back goes to the list.</summary>
public sealed class PlaceholderAlbumPage : Component, IPhotoAlbumPage
{
    public Label? heading;

    public void DisplayAlbumImages(PhotosAlbum album)
    {
        if (heading is not null)
        {
            heading.Text = album.name;
        }
    }

    public void GoBack() => MenuNavigator.Instance?.GoToPhotoAlbumsList();
}
