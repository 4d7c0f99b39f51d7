using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Videos;

/// <summary>The older list of video albums: one button per album of the service, rebuilt each time it is shown.</summary>
public class VideoGalleryControl : Component
{
    /// <summary>The album buttons this list made.</summary>
    public List<GameObject> albumsList = [];

    public GameObject? videoGroupRef;
    public RectTransform? content;

    /// <summary>The albums last fetched.</summary>
    public VideosAlbum[]? albums;

    protected override void OnEnable()
    {
        albums = GetRequests.GetAllVideoGallery();
        LegacyList.Fill(albums, videoGroupRef, content, albumsList, a => a.name, (button, album) =>
        {
            if (button.GetComponentInChildren<VideosGroupButton>() is { } opener)
            {
                opener.album = album;
            }
        });
    }

    protected override void OnDisable() => LegacyList.Clear(albumsList);
}
