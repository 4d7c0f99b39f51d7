using System.Collections;
using Zavod.Engine.Logging;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.AR.Playback;

/// <summary>
/// The video player's screen canvas: keeps one registered instance, moves itself under the scene's
/// "[UI]" root and becomes visible 0.4 seconds after each enabling.
/// </summary>
public class VideoPlayerCanvas : Component
{
    private VideoPlayerCanvas? previous;

    /// <summary>The registered instance; the recognition driver activates its object when it places the video.</summary>
    public static VideoPlayerCanvas? videoPlayerCanvas { get; private set; }

    /// <summary>Shows the canvas after 0.4 seconds.</summary>
    public IEnumerator Wait()
    {
        yield return new WaitForSeconds(0.4f);
        SetCanvasVisible(true);
    }

    protected override void OnEnable()
    {
        if (videoPlayerCanvas.IsAlive() && !ReferenceEquals(videoPlayerCanvas, this))
        {
            previous = videoPlayerCanvas;
            Destroy(GameObject);
        }

        videoPlayerCanvas = this;
        Log.Error("Video player canvas enabled");
        StartRoutine(Wait());
    }

    protected override void OnDisable() => SetCanvasVisible(false);

    protected override void Start()
    {
        if (GameObject.Find("[UI]") is { } root)
        {
            GameObject.SetParent(root);
        }
        else
        {
            Log.Error("Video player canvas: the scene has no \"[UI]\" object");
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(videoPlayerCanvas, this))
        {
            videoPlayerCanvas = previous.IsAlive() ? previous : null;
        }
    }

    private void SetCanvasVisible(bool visible)
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.Visible = visible;
        }
    }

    /// <summary>Back to a fresh process: part of <see cref="Shell.AppState.Reset"/>.</summary>
    internal static void ResetStatics() => videoPlayerCanvas = null;
}
