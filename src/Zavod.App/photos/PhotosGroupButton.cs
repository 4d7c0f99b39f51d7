using Zavod.App.Content;
using Zavod.App.News;
using Zavod.Engine.Scenes;

namespace Zavod.App.Photos;

/// <summary>A photo album's button in the older list: opens the album panel, which builds itself on the next frame.</summary>
public class PhotosGroupButton : Component
{
    public PhotosAlbum? album;
    public GameObject? photosPanel;

    public GameObject OpenPhotoPanel()
    {
        var panel = Instantiate(photosPanel ?? throw new InvalidOperationException("The album button's photosPanel is not set in the scene."));
        if (panel.GetComponentInChildren<PhotosController>() is { } controller)
        {
            controller.album = album;
        }

        return panel;
    }

    protected override void Awake() => NewsWidgets.OnTap(GameObject, () => OpenPhotoPanel());
}
