using Zavod.App.News;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Videos;

/// <summary>
/// The launcher in each cell of the older video album panel: opens the player for the cell's stored file.
/// It also owns the process-wide signal that a player over the menu opens or closes, so the menu can hide
/// while a video plays and come back when the player closes.
/// </summary>
public class VideoActivator : Component
{
    /// <summary>The player object: a video player and the controls that close it.</summary>
    public GameObject? cameraRef;

    /// <summary>The path of the stored video file to play.</summary>
    public string video = string.Empty;

    /// <summary>Raised when a player opens or closes. Starts with one empty handler, so raising it never finds it empty.</summary>
    public static event Action videoActivated = () => { };

    /// <summary>True while the signal being raised tells that a player opens (inside <see cref="Activate"/>); false for a close.</summary>
    public static bool IsOpening { get; private set; }

    /// <summary>Raises the signal for a player over the menu that was closed.</summary>
    public static void Activating() => videoActivated();

    /// <summary>Opens the player at the top level of the scene and plays the stored file (a path, not the address).</summary>
    public GameObject Activate()
    {
        IsOpening = true;
        try
        {
            videoActivated();
        }
        finally
        {
            IsOpening = false;
        }

        var player = Instantiate(cameraRef ?? throw new InvalidOperationException("The video cell's cameraRef is not set in the scene."));
        if (player.GetComponentInChildren<VideoPlayer>(includeInactive: true) is { } videoPlayer)
        {
            videoPlayer.Url = video;
            videoPlayer.TargetCamera = FindObjectOfType<Camera>();
            videoPlayer.Play();
        }

        return player;
    }

    protected override void Awake() => NewsWidgets.OnTap(GameObject, () => Activate());

    /// <summary>Back to a fresh process: part of <see cref="Shell.AppState.Reset"/>.</summary>
    internal static void ResetStatics()
    {
        videoActivated = () => { };
        IsOpening = false;
    }
}
