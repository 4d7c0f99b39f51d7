using Zavod.Engine.Scenes;

namespace Zavod.App.Videos;

/// <summary>
/// Hides the menu's canvases, with the open video album panel, while a legacy video plays and shows them
/// again when a player over the menu closes. It follows the signal's meaning rather than flipping on every
/// signal: closing a player that never hid the menu (the video list's) leaves the menu as it is.
/// </summary>
public class FrontendStuff : Component
{
    /// <summary>The entry the open album panel takes, so that it is hidden with the rest.</summary>
    public const int PanelEntry = 3;

    /// <summary>The canvases to hide and show; entry 3 is replaced by the open album panel.</summary>
    public List<GameObject?> canvases = [];

    /// <summary>The state to give the canvases at the next signal: set while they are hidden.</summary>
    public bool activate;

    private bool subscribed;

    /// <summary>The signal's handler: hide on an opening, show on a close, each only once.</summary>
    public void OnVideoActivated()
    {
        if (VideoActivator.IsOpening == activate)
        {
            // A second opening while hidden, or a close while shown: the canvases are already as asked.
            return;
        }

        if (!activate)
        {
            // No album panel (the video list's player): entry 3 keeps what it held.
            if (FindObjectOfType<VideosController>() is { } panel && canvases.Count > PanelEntry)
            {
                canvases[PanelEntry] = panel.GameObject;
            }
        }

        foreach (var canvas in canvases)
        {
            if (canvas.IsAlive())
            {
                canvas.SetActive(activate);
            }
        }

        activate = !activate;
    }

    protected override void Start()
    {
        VideoActivator.videoActivated += OnVideoActivated;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            VideoActivator.videoActivated -= OnVideoActivated;
        }
    }
}
