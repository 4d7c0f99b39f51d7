using Zavod.AR.Camera;
using Zavod.AR.Tracking;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;

namespace Zavod.AR.Session;

/// <summary>
/// The frame pipeline of the AR scene. Every frame it takes the camera device's newest picture (when
/// there is a new one) and hands it to the image trackers among its children, reports the trackers'
/// newest results to their image-target components, and raises <see cref="FrameUpdate"/> with the
/// picture. The camera device and the trackers are found among the session's children when it wakes,
/// unless set by code.
/// </summary>
public sealed class ARSession : Component
{
    private readonly List<ImageTracker> trackers = [];
    private CameraFrame? lastFrame;
    private bool assembled;

    /// <summary>Raised on the frame thread once per camera picture the session processed.</summary>
    public event Action<OutputFrame>? FrameUpdate;

    /// <summary>Raised once, on the first frame, after the pipeline was put together.</summary>
    public event Action<ARSession>? Assembled;

    public CameraDevice? CameraDevice { get; set; }

    public IReadOnlyList<ImageTracker> Trackers => trackers;

    /// <summary>The newest picture the session processed; null while the camera is off.</summary>
    public CameraFrame? CurrentFrame => lastFrame;

    public bool IsAssembled => assembled;

    /// <summary>Adds a tracker that is not among the session's children.</summary>
    public void AddTracker(ImageTracker tracker)
    {
        if (!trackers.Contains(tracker))
        {
            trackers.Add(tracker);
        }
    }

    protected override void Awake() => FindParts();

    protected override void Start()
    {
        // Again: a session made at run time wakes before its children are added.
        FindParts();
        assembled = true;
        if (CameraDevice is null)
        {
            Log.Warning($"AR session '{Name}' has no camera device: no frames will come.");
        }

        Assembled?.Invoke(this);
    }

    protected override void OnDisable()
    {
        // A stopped session sees nothing: what was tracked is reported lost now, not when it restarts.
        SetFrame(null);
        foreach (var tracker in trackers)
        {
            if (!tracker.IsDestroyed)
            {
                tracker.ClearResults();
                tracker.DispatchResults();
            }
        }
    }

    protected override void OnDestroy() => SetFrame(null);

    /// <summary>The session holds the frame it shows (taken with a reference from the camera device) until the next one.</summary>
    private void SetFrame(CameraFrame? frame)
    {
        var old = lastFrame;
        lastFrame = frame;
        old?.Release();
    }

    private void FindParts()
    {
        CameraDevice ??= GameObject.GetComponentInChildren<CameraDevice>(includeInactive: true);
        foreach (var tracker in GameObject.GetComponentsInChildren<ImageTracker>(includeInactive: true))
        {
            AddTracker(tracker);
        }
    }

    protected override void Update()
    {
        var camera = CameraDevice;
        var frame = camera is { IsDestroyed: false } ? camera.TakeNewFrame(lastFrame) : null;
        var cameraOff = camera is null || camera.IsDestroyed || !camera.IsCapturing;
        if (cameraOff && lastFrame is not null)
        {
            // The feed stopped: what was tracked is no longer seen.
            SetFrame(null);
            foreach (var tracker in trackers)
            {
                tracker.ClearResults();
            }
        }

        if (frame is not null)
        {
            SetFrame(frame);
            foreach (var tracker in trackers)
            {
                if (!tracker.IsDestroyed)
                {
                    tracker.Submit(frame);
                }
            }
        }

        foreach (var tracker in trackers)
        {
            if (!tracker.IsDestroyed)
            {
                tracker.DispatchResults();
            }
        }

        if (frame is not null && FrameUpdate is { } handlers)
        {
            var output = new OutputFrame(frame);
            foreach (var handler in handlers.GetInvocationList().Cast<Action<OutputFrame>>())
            {
                try
                {
                    handler(output);
                }
                catch (Exception exception)
                {
                    // A failing subscriber ends only its own handling of the frame.
                    Log.Exception(exception, "AR session frame handler failed");
                }
            }
        }
    }
}
