using Zavod.App.AR.Scanner;
using Zavod.Engine.Scenes;

namespace Zavod.App.AR.Playback;

/// <summary>
/// What brings the user back to scanning after a video, besides the recognition driver's
/// <c>ClearAll</c> (portrait, targets hidden, close button hidden): the video stops, the player
/// canvas goes, the scan interface comes back and the AR camera is switched on again, so the
/// next sighting of the same print plays its stored video and another print can be scanned.
/// </summary>
public static class BackToScanning
{
    public static void Resume()
    {
        if (VideoPlayerController.controller is { IsDestroyed: false, videoPlayer: { } player })
        {
            player.Stop();
        }

        // The canvas lives under the interface root, not under the hidden target: it is hidden here,
        // also where the switcher has not been given it yet.
        if (VideoPlayerCanvas.videoPlayerCanvas.IsAlive())
        {
            VideoPlayerCanvas.videoPlayerCanvas.GameObject.SetActive(false);
        }

        var switcher = GeneralSettings.interfaceOperator;
        if (switcher.IsAlive())
        {
            switcher.DisablePlayer();
            switcher.EnableScan();
        }

        if (GeneralSettings.cameraDevice.IsAlive())
        {
            GeneralSettings.cameraDevice.GameObject.SetActive(true);
        }
    }
}
