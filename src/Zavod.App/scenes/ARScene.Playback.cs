using Zavod.App.AR.Playback;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

public static partial class ARScene
{
    /// <summary>
    /// The playback side of the scanner: the video modes on the video object template, and the close
    /// button that brings the user back to scanning after a video.
    /// </summary>
    internal static void BuildPlayback(GameObject videoTemplate, Button closeButton, GameObject uiRoot)
    {
        videoTemplate.AddComponent<ChangeVideoMode>();

        // The driver's ClearAll is bound first; this completes the way back.
        closeButton.OnClick.AddListener(BackToScanning.Resume);
        uiRoot.AddComponent<PortraitOnLeave>();
    }
}
