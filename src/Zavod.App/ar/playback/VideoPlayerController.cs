using Zavod.App.AR.Scanner;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;

namespace Zavod.App.AR.Playback;

/// <summary>
/// Points the video object's player at the current target's video address (read from its
/// metadata), routes the sound to the object's audio source and plays; again at every
/// <c>TargetFound</c> of the target that was current when it was created.
/// </summary>
public class VideoPlayerController : Component
{
    private VideoPlayerController? previous;
    private ImageTargetHooks? subscribedTarget;

    /// <summary>The registered instance: the last one created and not yet removed.</summary>
    public static VideoPlayerController? controller { get; private set; }

    /// <summary>The player this component configures and starts.</summary>
    public VideoPlayer? videoPlayer { get; set; }

    /// <summary>Configures the player for the current target and starts it.</summary>
    public void Starting()
    {
        if (IsDestroyed)
        {
            return;
        }

        var meta = GeneralSettings.targetController?.Target?.meta();
        var address = TargetMetadata.DecodeAddress(meta, out var problem);
        if (address is null)
        {
            Log.Error($"Video player: no video to play, {problem}");
            return;
        }

        if (videoPlayer is null)
        {
            Log.Error("Video player: the video object has no player");
            return;
        }

        videoPlayer.Url = address;
        Log.Info("Video player URL set: " + address);
        videoPlayer.TargetCamera = GeneralSettings.mainCamera;

        // Track 1, counting from 0: the second audio track of the video.
        videoPlayer.SetTargetAudioSource(1, GetComponent<AudioSource>());
        videoPlayer.Play();
    }

    protected override void Awake()
    {
        var alive = controller.IsAlive();
        if (alive)
        {
            // A second video object: it goes at the end of this frame, but is the registered one until then.
            Destroy(GameObject);
        }

        Log.Error(alive.ToString());
        Log.Error((alive && !ReferenceEquals(controller, this)).ToString());
        previous = alive ? controller : null;
        controller = this;
        Starting();
        subscribedTarget = GeneralSettings.targetController;
        if (subscribedTarget is not null)
        {
            subscribedTarget.TargetFound += Starting;
        }
    }

    protected override void OnDestroy()
    {
        // Nothing reaches a removed player: neither the target's event nor the static.
        if (subscribedTarget is not null)
        {
            subscribedTarget.TargetFound -= Starting;
            subscribedTarget = null;
        }

        if (ReferenceEquals(controller, this))
        {
            controller = previous.IsAlive() ? previous : null;
        }
    }

    /// <summary>Back to a fresh process: part of <see cref="Shell.AppState.Reset"/>.</summary>
    internal static void ResetStatics() => controller = null;
}
