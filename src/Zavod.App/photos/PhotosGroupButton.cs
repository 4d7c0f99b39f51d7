using Zavod.App.Content;
using Zavod.App.News;
using Zavod.App.Shell;
using Zavod.Engine.Scenes;

namespace Zavod.App.Photos;

/// <summary>A photo album's button in the older list: opens the album panel, which builds itself on the next frame.</summary>
public class PhotosGroupButton : Component
{
    public PhotosAlbum? album;
    public GameObject? photosPanel;

    public GameObject OpenPhotoPanel() =>
        LegacyList.Open<PhotosController>(photosPanel, nameof(photosPanel), c => c.album = album);

    protected override void Awake() => NewsWidgets.OnTap(GameObject, () => OpenPhotoPanel());
}
