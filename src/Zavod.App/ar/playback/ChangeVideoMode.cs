using System.Globalization;
using System.Numerics;
using Zavod.App.AR.Scanner;
using Zavod.AR.Camera;
using Zavod.AR.Rendering;
using Zavod.Engine.Display;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;
using Zavod.Engine.UI;

namespace Zavod.App.AR.Playback;

/// <summary>
/// Chooses how the target video is shown from the current target's events: on the photograph once
/// it has stayed found for 0.4 seconds, full screen once it has stayed lost for the settings'
/// change-mode time; and writes the video's position and length as minutes:seconds.
/// </summary>
public class ChangeVideoMode : Component
{
    /// <summary>Seconds the photograph must stay found before the video is put on it.</summary>
    public const float SecondsOnPhotograph = 0.4f;

    private ImageTargetHooks? subscribedTarget;
    private int shownPosition = -1;
    private int shownLength = -1;
    private string positionText = string.Empty;
    private string lengthText = string.Empty;

    /// <summary>The photograph was found and has not been lost since; shared by every video object.</summary>
    public static bool isFound;

    /// <summary>The photograph was lost and the full-screen switch has not happened yet; shared by every video object.</summary>
    public static bool isLost;

    /// <summary>Seconds since the photograph was found (counted while <see cref="isFound"/> is set).</summary>
    public float waitedForVideo;

    /// <summary>Seconds since the photograph was lost (counted while <see cref="isLost"/> is set).</summary>
    public float currentSeconds;

    /// <summary>Current position, as minutes:seconds.</summary>
    public Label? currentTime { get; set; }

    /// <summary>Length of the video, as minutes:seconds.</summary>
    public Label? endTime { get; set; }

    /// <summary>The player on this object; taken at start.</summary>
    public VideoPlayer? videoPlayer { get; private set; }

    /// <summary>The mesh on this object that shows the video on the photograph; taken at start.</summary>
    public MeshRenderer? meshRenderer { get; private set; }

    /// <summary>The AR camera device; its object is switched off in full screen.</summary>
    public CameraDevice? videoCameraDevice { get; private set; }

    /// <summary>How long the photograph must stay lost before full screen; taken at start.</summary>
    public float secondsForExit { get; private set; }

    /// <summary>
    /// Writes a number of seconds into a label as minutes:seconds, each at least two digits
    /// (75 reads 01:15, 6000 reads 100:00).
    /// </summary>
    public static void SetTime(Label? label, int inputSeconds)
    {
        if (label is not null)
        {
            label.Text = FormatTime(inputSeconds);
        }
    }

    /// <summary>The text <see cref="SetTime"/> writes.</summary>
    public static string FormatTime(int inputSeconds)
    {
        var m = MathF.Floor(inputSeconds / 60f);
        var s = inputSeconds - (m * 60f);
        return string.Create(CultureInfo.InvariantCulture, $"{(m < 10 ? "0" : string.Empty)}{m}:{(s < 10 ? "0" : string.Empty)}{s}");
    }

    /// <summary>
    /// The whole seconds of a position given in frames. Before the video is prepared its frame rate
    /// is 0 and the quotient has no meaning, so the position reads 0 until then.
    /// </summary>
    public static int PositionSeconds(long frame, float frameRate) =>
        frameRate > 0 && float.IsFinite(frameRate) ? (int)((float)frame / frameRate) : 0;

    /// <summary>Full screen: the window turns landscape, the player draws on its camera's near plane and the AR camera stops.</summary>
    public void ClearSignal()
    {
        Log.Error("Clear signal");
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        if (videoPlayer is not null)
        {
            videoPlayer.RenderMode = VideoRenderMode.CameraNearPlane;
        }

        if (videoCameraDevice.IsAlive())
        {
            videoCameraDevice.GameObject.SetActive(false);
        }
        else
        {
            Log.Error("Video mode: the scene settings name no camera device to switch off");
        }
    }

    protected override void Start()
    {
        GeneralSettings.SetPlaying(true);
        secondsForExit = GeneralSettings.secondsForChangeMode;
        videoCameraDevice = GeneralSettings.cameraDevice;
        meshRenderer = GetComponent<MeshRenderer>();
        videoPlayer = GetComponent<VideoPlayer>();

        // The all-zero rotation the video object is given here stands for no rotation at all.
        Transform.Rotation = Quaternion.Identity;

        subscribedTarget = GeneralSettings.targetController;
        if (subscribedTarget is null)
        {
            Log.Error("Video mode: no current target to follow");
            return;
        }

        subscribedTarget.TargetLost += OnTargetLost;
        subscribedTarget.TargetFound += OnTargetFound;
    }

    protected override void Update()
    {
        WriteTimes();
        if (isFound)
        {
            waitedForVideo += Time.DeltaTime;
        }

        if (waitedForVideo >= SecondsOnPhotograph)
        {
            PutOnPhotograph();
        }

        if (isLost)
        {
            currentSeconds += Time.DeltaTime;
        }

        if (currentSeconds >= secondsForExit)
        {
            currentSeconds = 0;
            isLost = false;
            ClearSignal();
        }
    }

    protected override void OnDisable()
    {
        currentSeconds = 0;
        waitedForVideo = 0;
        isLost = false;
        isFound = false;
    }

    protected override void OnDestroy()
    {
        // A removed video object no longer follows the target: its handlers would act on destroyed parts.
        if (subscribedTarget is not null)
        {
            subscribedTarget.TargetLost -= OnTargetLost;
            subscribedTarget.TargetFound -= OnTargetFound;
            subscribedTarget = null;
        }
    }

    private void OnTargetFound()
    {
        if (!GeneralSettings.allowForScan)
        {
            return;
        }

        isFound = true;
        Log.Error("FOUND");
        isLost = false;
        currentSeconds = 0;
    }

    private void OnTargetLost()
    {
        isFound = false;
        waitedForVideo = 0;
        if (meshRenderer is not null)
        {
            meshRenderer.Enabled = false;
        }

        Log.Error("LOST");
        isLost = true;
    }

    /// <summary>
    /// Runs every frame while the photograph stays found. Each step is a no-op once it holds, so the
    /// repeat costs nothing; asking to play again undoes a pause, but never restarts or seeks.
    /// </summary>
    private void PutOnPhotograph()
    {
        var switcher = GeneralSettings.interfaceOperator;
        switcher?.DisableScan();
        if (videoPlayer is not null)
        {
            videoPlayer.RenderMode = VideoRenderMode.RenderTexture;
            videoPlayer.Enabled = true;
            videoPlayer.Play();
        }

        switcher?.EnablePlayer();
        switcher?.DisableScan();
        if (meshRenderer is not null)
        {
            meshRenderer.Enabled = true;
        }
    }

    private void WriteTimes()
    {
        var position = videoPlayer is null ? 0 : PositionSeconds(videoPlayer.Frame, videoPlayer.FrameRate);
        var length = videoPlayer is null ? 0 : (int)videoPlayer.Length;

        // The texts change once a second at most: made again only then, so a frame makes no garbage.
        if (position != shownPosition)
        {
            shownPosition = position;
            positionText = FormatTime(position);
        }

        if (length != shownLength)
        {
            shownLength = length;
            lengthText = FormatTime(length);
        }

        if (currentTime is not null && currentTime.Text != positionText)
        {
            currentTime.Text = positionText;
        }

        if (endTime is not null && endTime.Text != lengthText)
        {
            endTime.Text = lengthText;
        }
    }
}
