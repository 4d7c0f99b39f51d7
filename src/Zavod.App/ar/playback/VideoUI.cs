using System.Collections;
using System.Globalization;
using System.Numerics;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;
using Zavod.Engine.Tweens;
using Zavod.Engine.UI;

namespace Zavod.App.AR.Playback;

/// <summary>
/// The playback controls: shows and hides them with slides and fades, writes the position and length as
/// minutes:seconds while the video plays, hides them after 3 s of playing untouched, swaps the play and
/// pause buttons and steps the video by whole seconds. Works in any scene: where the scene has the
/// scanner's settings component, the controls overlay is shown and hidden through it as well.
/// <para>
/// <c>objs</c>: 0 to 5 slide always, 6 slides only when the player is paused at that moment, 7 only when it
/// is playing; 8 fades always, 9 only when paused, 10 only when playing.
/// </para>
/// </summary>
public class VideoUI : Component
{
    public const float secondsForWaiting = 3;

    /// <summary>How far a slide element moves, upwards to show and downwards to hide.</summary>
    public const float SlideDistance = 200;

    /// <summary>Length of every slide and fade, and the wait before a hidden element is switched off.</summary>
    public const float AnimationSeconds = 0.5f;

    /// <summary>The opacity an element named "Background" fades in to; every other fade element goes to 1.</summary>
    public const float BackgroundOpacity = 0.698f;

    public const string BackgroundName = "Background";

    public const int ElementCount = 11;

    /// <summary>The controls are shown.</summary>
    public static bool enable;

    /// <summary>Seconds of playback since the controls were last touched.</summary>
    public static float currentSeconds;

    public VideoPlayer? videoPlayer;
    public GameObject? playButton;
    public GameObject? playButtonB;
    public GameObject? pauseButton;
    public GameObject? pauseButtonB;
    public GameObject? background;
    public Button? foreground;
    public List<GameObject> objs = [];
    public Label? timeCurrent;
    public Label? timeEnd;

    // How far each slide element stands below its shown place. A hide lowers only an element that stands
    // shown and a show raises only a lowered one, so an element left out of one half of a hide and show
    // (6 and 7 swap with the playing state) does not climb or sink 200 px each time.
    private Dictionary<GameObject, float> lowered = [];

    /// <summary>Resets the idle time from anywhere, as a drag on the progress bar does.</summary>
    public static void ResetSec() => currentSeconds = 0;

    /// <summary>Writes a number of seconds as minutes:seconds, each with at least two digits ("D2").</summary>
    public static string FormatTime(double seconds)
    {
        var total = (float)seconds;
        var minutes = (int)MathF.Floor(total / 60);
        var rest = (int)MathF.Floor(total % 60);
        return minutes.ToString("D2", CultureInfo.InvariantCulture) + ":" + rest.ToString("D2", CultureInfo.InvariantCulture);
    }

    /// <summary>Shows (true) or hides (false) the controls; nothing happens when they already are in that state.</summary>
    public void SetPlayer(bool state)
    {
        if (enable == state)
        {
            return;
        }

        // Pending switch-offs are cancelled; moves and fades under way go on and add up with the new ones.
        StopAllRoutines();
        if (enable)
        {
            enable = false;
            Hide();
        }
        else
        {
            enable = true;
            Show();
        }
    }

    public void SetPlayActive()
    {
        SetActive(playButton, true);
        SetActive(playButtonB, true);
        SetActive(pauseButton, false);
        SetActive(pauseButtonB, false);
    }

    public void SetPauseActive()
    {
        SetActive(playButton, false);
        SetActive(playButtonB, false);
        SetActive(pauseButton, true);
        SetActive(pauseButtonB, true);
    }

    /// <summary>Moves by whole seconds at the frame rate cut to an integer; the player decides what a frame out of range means.</summary>
    public void Rewind(int seconds)
    {
        if (videoPlayer is null)
        {
            return;
        }

        var step = seconds * (int)videoPlayer.FrameRate;
        videoPlayer.Frame = videoPlayer.Frame + step;
    }

    /// <summary>The controls were touched: the idle time starts again.</summary>
    public void ResetSeconds() => currentSeconds = 0;

    /// <summary>A frame routine: after the animation's time, switches the element on or off.</summary>
    public IEnumerator Wait(GameObject element, bool state)
    {
        yield return new WaitForSeconds(AnimationSeconds);
        element.SetActive(state);
    }

    // A copy made from a template must not share the template's bookkeeping.
    protected override void Awake() => lowered = [];

    protected override void Start()
    {
        if (ScanSettingsLink.Find() is not null)
        {
            GetComponent<Button>()?.OnClick.AddListener(() => ScanSettingsLink.SetChange(true));
        }

        enable = true;
        Log.Error("Video UI: Start");
        if (background?.GetComponent<Image>() is { } image)
        {
            image.Color = image.Color with { A = BackgroundOpacity };
        }
    }

    protected override void OnEnable()
    {
        ScanSettingsLink.SetChange(true);
        enable = true;
    }

    protected override void OnDisable()
    {
        SetLabel(timeCurrent, "00:00");
        SetLabel(timeEnd, "00:00");
        enable = false;
        currentSeconds = 0;
    }

    protected override void Update()
    {
        if (!enable || videoPlayer is not { IsPlaying: true } player)
        {
            currentSeconds = 0;
            return;
        }

        SetLabel(timeCurrent, FormatTime(player.Time));
        SetLabel(timeEnd, FormatTime(player.Length));
        currentSeconds += Time.DeltaTime;
        if (currentSeconds >= secondsForWaiting)
        {
            currentSeconds = 0;
            ScanSettingsLink.SetChange(false);
            if (enable)
            {
                SetPlayer(false);
            }
        }
    }

    private static void SetActive(GameObject? item, bool state) => item?.SetActive(state);

    private static void SetLabel(Label? label, string text)
    {
        if (label is not null && label.Text != text)
        {
            label.Text = text;
        }
    }

    private bool Playing => videoPlayer is { IsPlaying: true };

    private void Show()
    {
        if (foreground is not null)
        {
            foreground.Enabled = false;
        }

        for (var i = 0; i <= 5; i++)
        {
            SlideIn(objs[i]);
        }

        FadeIn(objs[8]);
        if (Playing)
        {
            SlideIn(objs[7]);
            FadeIn(objs[10]);
        }
        else
        {
            SlideIn(objs[6]);
            FadeIn(objs[9]);
        }
    }

    private void Hide()
    {
        if (foreground is not null)
        {
            foreground.Enabled = true;
        }

        for (var i = 0; i <= 5; i++)
        {
            SlideOut(objs[i]);
        }

        FadeOut(objs[8]);
        if (Playing)
        {
            SlideOut(objs[7]);
            FadeOut(objs[10]);
        }
        else
        {
            SlideOut(objs[6]);
            FadeOut(objs[9]);
        }
    }

    private void SlideIn(GameObject element)
    {
        element.SetActive(true);
        if (lowered.GetValueOrDefault(element) > 0)
        {
            lowered[element] = 0;
            element.Transform.LocalMoveBy(new Vector3(0, SlideDistance, 0), AnimationSeconds);
        }
    }

    private void SlideOut(GameObject element)
    {
        if (lowered.GetValueOrDefault(element) == 0)
        {
            lowered[element] = SlideDistance;
            element.Transform.LocalMoveBy(new Vector3(0, -SlideDistance, 0), AnimationSeconds);
        }

        StartRoutine(Wait(element, false));
    }

    private static void FadeIn(GameObject element)
    {
        element.SetActive(true);
        element.GetComponent<Image>()?.FadeTo(element.Name == BackgroundName ? BackgroundOpacity : 1, AnimationSeconds);
    }

    private void FadeOut(GameObject element)
    {
        element.GetComponent<Image>()?.FadeTo(0, AnimationSeconds);
        StartRoutine(Wait(element, false));
    }
}
