using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Photos;

/// <summary>The older list of photo albums: one button per album of the service, rebuilt each time it is shown.</summary>
public class PhotoGalleryControl : Component
{
    /// <summary>The album buttons this list made.</summary>
    public List<GameObject> albumsList = [];

    public GameObject? photoGroupRef;
    public RectTransform? content;

    /// <summary>The albums last fetched.</summary>
    public PhotosAlbum[]? albums;

    protected override void OnEnable()
    {
        albums = GetRequests.GetAllPhotoGallery();
        LegacyList.Fill(albums, photoGroupRef, content, albumsList, a => a.name, (button, album) =>
        {
            if (button.GetComponentInChildren<PhotosGroupButton>() is { } opener)
            {
                opener.album = album;
            }
        });
    }

    protected override void OnDisable() => LegacyList.Clear(albumsList);
}
