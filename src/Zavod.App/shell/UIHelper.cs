using Zavod.App.Videos;
using Zavod.Engine.Display;
using Zavod.Engine.Scenes;

namespace Zavod.App.Shell;

/// <summary>Ends a full-screen video: tells the video pages, shows the menu's pages again and, outside AR, returns to portrait.</summary>
public class UIHelper : Component
{
    /// <summary>True where the video belongs to the AR scene, which keeps its own orientation settings.</summary>
    public bool arVideo = true;

    public void CanvasControl()
    {
        VideoActivator.Activating();
        MenuNavigator.Instance?.EnableMainCanvas();
        if (!arVideo)
        {
            Screen.AutorotateToLandscapeLeft = false;
            Screen.AutorotateToLandscapeRight = false;
            Screen.AutorotateToPortrait = true;
            Screen.AutorotateToPortraitUpsideDown = true;
            Screen.Orientation = ScreenOrientation.Portrait;
        }
    }

    public void DestroySelf(GameObject target) => Destroy(target);
}
