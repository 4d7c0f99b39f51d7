using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.AR.Playback;

/// <summary>Draws the buttons' canvas over the other screen canvases and takes the moved player canvas away with the video object.</summary>
public class VideoPlayerStuff : Component
{
    /// <summary>An object that would otherwise outlive the video object, such as the player canvas moved under "[UI]".</summary>
    public GameObject? canvas { get; set; }

    public Canvas? buttonCanvas { get; set; }

    protected override void Start()
    {
        if (buttonCanvas is not null)
        {
            buttonCanvas.SortingOrder = 10;
        }
    }

    protected override void OnDestroy()
    {
        if (canvas.IsAlive())
        {
            Destroy(canvas);
        }
    }
}
