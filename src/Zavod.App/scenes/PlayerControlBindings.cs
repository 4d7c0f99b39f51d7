using Zavod.App.AR.Playback;
using Zavod.App.Shell;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>
/// Which button of the playback controls calls what. Bound when the controls wake, because a copy of a
/// template does not keep the template's click handlers: every copy binds its own buttons.
/// </summary>
public sealed class PlayerControlBindings : Component
{
    /// <summary>Seconds the two rewind buttons step back and forward.</summary>
    public const int RewindSeconds = 10;

    public VideoUI? videoUI;
    public VideoProgressBar? progressBar;
    public List<Button> playButtons = [];
    public List<Button> pauseButtons = [];
    public Button? rewindBack;
    public Button? rewindForward;
    public Button? startButton;
    public Button? closeButton;

    /// <summary>Ends the full-screen video when the close button is tapped; null where the controls have no close button.</summary>
    public UIHelper? uiHelper;

    /// <summary>Removed after the close button ended the video: the player object the controls belong to.</summary>
    public GameObject? closeTarget;

    private VideoPlayer? Player => videoUI?.videoPlayer;

    protected override void Awake()
    {
        if (videoUI is not { } ui)
        {
            return;
        }

        foreach (var button in playButtons)
        {
            button.OnClick.AddListener(() =>
            {
                Player?.Play();
                ui.SetPauseActive();
                ui.ResetSeconds();
            });
        }

        foreach (var button in pauseButtons)
        {
            button.OnClick.AddListener(() =>
            {
                Player?.Pause();
                ui.SetPlayActive();
                ui.ResetSeconds();
            });
        }

        Bind(rewindBack, () => ui.Rewind(-RewindSeconds));
        Bind(rewindForward, () => ui.Rewind(RewindSeconds));
        Bind(startButton, () => progressBar?.SetStartFrame());
        Bind(ui.foreground, () => ui.SetPlayer(true));
        Bind(closeButton, Close);

        // A video that ended or cannot be played stands still: the play buttons are the ones to show.
        if (Player is { } player)
        {
            player.LoopPointReached += ShowPlayIfStopped;
            player.ErrorReceived += (p, _) => ShowPlayIfStopped(p);
        }

        void Bind(Button? button, Action action) => button?.OnClick.AddListener(() =>
        {
            action();
            ui.ResetSeconds();
        });
    }


    private void ShowPlayIfStopped(VideoPlayer player)
    {
        if (!player.IsPlaying && IsActiveAndEnabled)
        {
            videoUI?.SetPlayActive();
        }
    }

    private void Close()
    {
        uiHelper?.CanvasControl();
        if (closeTarget is not null)
        {
            uiHelper?.DestroySelf(closeTarget);
        }
    }
}
