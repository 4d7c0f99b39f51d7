using Zavod.App.Content;
using Zavod.App.News;
using Zavod.Engine.Scenes;

namespace Zavod.App.Videos;

/// <summary>A video album's button in the older list: opens the album panel, which builds itself on the next frame.</summary>
public class VideosGroupButton : Component
{
    public VideosAlbum? album;
    public GameObject? videosPanel;

    public GameObject OpenVideoPanel()
    {
        var panel = Instantiate(videosPanel ?? throw new InvalidOperationException("The album button's videosPanel is not set in the scene."));
        if (panel.GetComponentInChildren<VideosController>() is { } controller)
        {
            controller.album = album;
        }

        return panel;
    }

    protected override void Awake() => NewsWidgets.OnTap(GameObject, () => OpenVideoPanel());
}
