using Zavod.Engine.Display;
using Zavod.Engine.Scenes;

namespace Zavod.App.AR.Playback;

/// <summary>Leaving the scanner from a full-screen video (Escape) brings the window back to its portrait shape for the menu.</summary>
public sealed class PortraitOnLeave : Component
{
    protected override void OnDestroy()
    {
        if (Screen.Orientation != ScreenOrientation.Portrait)
        {
            Screen.Orientation = ScreenOrientation.Portrait;
        }
    }
}
