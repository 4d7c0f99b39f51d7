using Zavod.Engine.Logging;
using Zavod.Engine.Media.Video;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.Engine.Media;

/// <summary>
/// Plays a video file or an http/https address with LibVLC. All its state is read and changed on the
/// frame thread; decoding runs on LibVLC's threads, and once per frame the newest picture is copied
/// into <see cref="Texture"/> (or drawn over the screen, see <see cref="RenderMode"/>).
/// <para>
/// <see cref="Play"/> before the video is prepared prepares it and plays as soon as it can.
/// <see cref="Frame"/> counts the pictures shown since the last seek, which is exact where LibVLC's own
/// clock lags; setting it seeks. A failure to open logs one error with the address and the reason and
/// leaves the player stopped. Disabling the component pauses; destroying it releases LibVLC's objects.
/// </para>
/// </summary>
public sealed partial class VideoPlayer : Component, ISceneDrawable
{
    private static readonly HashSet<VideoPlayer> Opened = [];
    private Dictionary<ushort, AudioSource> audioTargets = [];
    private string url = string.Empty;
    private VideoSession? session;
    private MediaInfo? info;
    private Texture2D? ownTexture;
    private Texture2D? targetTexture;
    private long frame;
    private long startFrame;
    private int generation;
    private bool started;
    private bool ended;

    // Paused on a frame that was sought: LibVLC has decoded past it, so playing starts there afresh.
    private bool heldAtSoughtFrame;
    private bool failed;
    private bool hasPicture;
    private (int Track, int Volume) appliedAudio = (-2, -1);

    static VideoPlayer()
    {
        // A reset engine (between tests, or a host shutting down) closes every video still open.
        Engine.Systems.Add(FramePhase.Layout, "video-players", static () => { }, CloseAll);
    }

    /// <summary>Videos opened in LibVLC and not yet released, process-wide: what a leak check counts.</summary>
    public static int OpenSessions => VideoSession.OpenSessions;

    /// <summary>Raised on the frame thread when the video is prepared: its size, rate and length are known.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised on the frame thread when a new picture was copied into <see cref="Texture"/>.</summary>
    public event Action<VideoPlayer>? FrameReady;

    /// <summary>Raised on the frame thread when the video reached its end (also when it loops).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised on the frame thread, after the error was logged, when the video cannot be played.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>
    /// A local file (path or file:// address) or an http/https address. Setting another one closes the
    /// present video; setting the same one again retries after a failure and otherwise changes nothing.
    /// </summary>
    public string Url
    {
        get => url;
        set
        {
            value ??= string.Empty;
            if (value == url)
            {
                failed = false;
                return;
            }

            Close();
            url = value;
        }
    }

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.RenderTexture;

    /// <summary>
    /// The camera whose near plane <see cref="VideoRenderMode.CameraNearPlane"/> draws on: the picture fills
    /// the camera's viewport, letterboxed. With no camera it fills the screen.
    /// </summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>The texture to render into; when none is set the player makes its own (see <see cref="Texture"/>).</summary>
    public Texture2D? TargetTexture
    {
        get => targetTexture;
        set
        {
            targetTexture = value;
            if (value is not null && info is not null)
            {
                FitTexture(value);
            }
        }
    }

    /// <summary>The texture that shows the video: <see cref="TargetTexture"/>, or the player's own once prepared.</summary>
    public Texture2D? Texture => targetTexture ?? ownTexture;

    /// <summary>Starts again from the first frame at the end.</summary>
    public bool IsLooping { get; set; }

    public bool IsPrepared => info is not null;

    /// <summary>True from <see cref="Play"/> until <see cref="Pause"/>, <see cref="Stop"/>, the end or a failure.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The latest failure's reason, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>Picture width in pixels; 0 until prepared.</summary>
    public int Width => info?.Width ?? 0;

    public int Height => info?.Height ?? 0;

    /// <summary>Frames per second of the video; 0 until prepared.</summary>
    public float FrameRate => (float)(info?.FrameRate ?? 0);

    /// <summary>Length in seconds; 0 until prepared.</summary>
    public double Length => info?.LengthSeconds ?? 0;

    /// <summary>Length times frame rate; 0 until prepared.</summary>
    public ulong FrameCount => info is { } known ? (ulong)Math.Max(0, Math.Round(known.LengthSeconds * known.FrameRate)) : 0;

    /// <summary>Audio tracks in the file; 0 until prepared.</summary>
    public ushort AudioTrackCount => (ushort)(info?.AudioTrackCount ?? 0);

    /// <summary>
    /// The frame shown now, counted from 0; after a seek, the frame asked for until it is shown.
    /// Setting it seeks; a frame before the first or after the last is clamped, and the clamp logged.
    /// </summary>
    public long Frame
    {
        get => frame;
        set => Seek(value);
    }

    /// <summary>The position in seconds: <see cref="Frame"/> over <see cref="FrameRate"/>. Setting it seeks to the nearest frame.</summary>
    public double Time
    {
        get => info is { FrameRate: > 0 } known ? frame / known.FrameRate : 0;
        set => Seek(info is { } known ? (long)Math.Round(value * known.FrameRate) : 0);
    }

    /// <summary>The near plane is in front of everything else of the scene layer (camera picture, meshes on a photograph).</summary>
    public int DrawOrder => 10000;

    /// <summary>Test and benchmark hook: the decoded sound goes here instead of the audio device. Set before preparing.</summary>
    internal AudioCapture? AudioCapture { get; set; }

    internal VideoSession? Session => session;

    /// <summary>Opens the address and reads the video's size, rate and length; <see cref="PrepareCompleted"/> follows.</summary>
    public void Prepare()
    {
        if (session is not null || failed || IsDestroyed)
        {
            return;
        }

        if (string.IsNullOrWhiteSpace(url))
        {
            Fail("the address is empty");
            return;
        }

        var opened = new VideoSession(url, OnPrepared, Fail, OnEnded, AudioCapture);
        session = opened;
        Opened.Add(this);
    }

    /// <summary>Plays from the present frame; before the video is prepared, prepares it and plays when ready.</summary>
    public void Play()
    {
        if (failed || IsDestroyed || IsPlaying)
        {
            return;
        }

        IsPlaying = true;
        if (info is null)
        {
            Prepare();
            return;
        }

        if (!started || ended)
        {
            StartAt(ended ? 0 : startFrame, pause: false);
        }
        else if (heldAtSoughtFrame)
        {
            StartAt(frame, pause: false);
        }
        else
        {
            session?.Resume();
        }
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        if (started)
        {
            session?.Pause();
        }
    }

    /// <summary>Stops and goes back to the first frame; the video stays prepared.</summary>
    public void Stop()
    {
        IsPlaying = false;
        started = false;
        ended = false;
        frame = 0;
        startFrame = 0;
        generation++;
        session?.Stop();
    }

    /// <summary>
    /// Sends audio track <paramref name="trackIndex"/> (counted from 0 in the order the file has them) to
    /// <paramref name="source"/>; null takes the track's sound away. Only routed tracks make a sound, and
    /// LibVLC plays one track at a time: with several routed, the lowest-numbered one plays.
    /// </summary>
    public void SetTargetAudioSource(ushort trackIndex, AudioSource? source)
    {
        if (source is null)
        {
            audioTargets.Remove(trackIndex);
        }
        else
        {
            audioTargets[trackIndex] = source;
        }

        ApplyAudio();
    }

    public AudioSource? GetTargetAudioSource(ushort trackIndex) =>
        audioTargets.TryGetValue(trackIndex, out var source) && source.IsAlive() ? source : null;

    void ISceneDrawable.DrawScene(IRenderBackend renderer) => DrawNearPlane(renderer);

    protected override void LateUpdate()
    {
        ApplyAudio();
        TakeNewestPicture();
    }

    protected override void OnDisable() => Pause();

    protected override void OnDestroy()
    {
        Close();
        ownTexture?.Dispose();
        ownTexture = null;
    }

    private static void CloseAll()
    {
        foreach (var player in Opened.ToArray())
        {
            player.Close();
        }

        Opened.Clear();
    }
}
