using Zavod.App.Content;
using Zavod.App.News;
using Zavod.App.Shell;
using Zavod.Engine.Scenes;

namespace Zavod.App.Videos;

/// <summary>A video album's button in the older list: opens the album panel, which builds itself on the next frame.</summary>
public class VideosGroupButton : Component
{
    public VideosAlbum? album;
    public GameObject? videosPanel;

    public GameObject OpenVideoPanel() =>
        LegacyList.Open<VideosController>(videosPanel, nameof(videosPanel), c => c.album = album);

    protected override void Awake() => NewsWidgets.OnTap(GameObject, () => OpenVideoPanel());
}
