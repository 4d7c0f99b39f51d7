using Zavod.Engine.Display;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;

namespace Zavod.App.Scenes;

/// <summary>
/// On a desktop a window does not turn by itself: once a wide video is prepared while the screen is free to
/// rotate, the window takes the landscape shape, and the screen stays free to rotate (the user may resize it).
/// </summary>
public sealed class WideVideoWindow : Component
{
    public VideoPlayer? videoPlayer;

    // Subscribed as the copy wakes, before the player it was copied with can have been asked to play.
    protected override void Awake()
    {
        if (videoPlayer is not null)
        {
            videoPlayer.PrepareCompleted += Fit;
        }
    }

    private static void Fit(VideoPlayer player)
    {
        if (player.Width <= player.Height || Screen.Orientation != ScreenOrientation.AutoRotation || Screen.IsLandscape
            || !(Screen.AutorotateToLandscapeLeft || Screen.AutorotateToLandscapeRight))
        {
            return;
        }

        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Screen.Orientation = ScreenOrientation.AutoRotation;
    }
}
