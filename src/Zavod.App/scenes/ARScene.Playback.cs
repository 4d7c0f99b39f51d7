using Zavod.App.AR.Playback;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

public static partial class ARScene
{
    /// <summary>Over the player canvas (10), under the help overlay (20).</summary>
    public const int ScannerButtonsSortingOrder = 12;

    /// <summary>
    /// The playback side of the scanner: the video modes on the video object template, the playback
    /// controls on its player canvas, and the close button that brings the user back to scanning.
    /// </summary>
    internal static void BuildPlayback(GameObject videoTemplate, Button closeButton, GameObject uiRoot)
    {
        var player = videoTemplate.GetComponent<VideoPlayer>();
        var playerCanvas = videoTemplate.GetComponentInChildren<VideoPlayerCanvas>(includeInactive: true)!;
        var controls = FullScreenPlayerTemplate.BuildControls(playerCanvas.Transform, player);

        // One pair of time labels: the controls' own, which the mode switch also writes.
        videoTemplate.AddComponent<ChangeVideoMode>(m =>
        {
            m.currentTime = controls.timeCurrent;
            m.endTime = controls.timeEnd;
        });

        // The driver's ClearAll is bound first; this completes the way back.
        closeButton.OnClick.AddListener(BackToScanning.Resume);

        // The player canvas draws its controls over the other canvases and takes every touch on the
        // video; the close button and the way to the menu must stay reachable over it.
        var buttons = UiFactory.CreateCanvas("Scanner Buttons Canvas", ScannerButtonsSortingOrder);
        buttons.GameObject.SetParent(uiRoot);
        closeButton.GameObject.SetParent(buttons.GameObject);
        if (uiRoot.FindInTree("Menu Button") is { } menu)
        {
            menu.SetParent(buttons.GameObject);
        }

        uiRoot.AddComponent<PortraitOnLeave>();
        if (uiRoot.FindInTree("Help Canvas")?.GetComponent<Canvas>() is { } help)
        {
            uiRoot.AddComponent<PortraitOnlyCanvas>(p => p.canvas = help);
        }
    }
}
