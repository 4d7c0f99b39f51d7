using System.Numerics;
using Zavod.AR.Camera;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;

namespace Zavod.AR.Tracking;

/// <summary>
/// A photograph that the image tracker follows, placed on this component's object. Set the source
/// (<see cref="SourceType"/> and <see cref="Target"/> or <see cref="ImageFilePath"/>), then assign
/// <see cref="Tracker"/>: that loads the photograph, and <see cref="TargetLoad"/> reports the result on
/// a later frame. From then on the tracker calls <see cref="OnTracking"/> on the frame thread, inside
/// the AR session's per-frame dispatch: with true each frame the photograph is in the tracker's
/// result, with false once when it leaves the result, and with false when the target is unloaded.
/// While tracked, <see cref="ApplyTrackedPose"/> puts the object where the photograph is, so that
/// children drawn in its local x-y plane (one unit wide) lie on the print.
/// </summary>
public class ImageTargetController : Component
{
    private ImageTracker? tracker;

    /// <summary>Raised each time the photograph becomes tracked.</summary>
    public event Action? TargetFound;

    /// <summary>Raised each time the photograph stops being tracked.</summary>
    public event Action? TargetLost;

    /// <summary>Raised on the frame thread when a load finishes: the target and whether it loaded.</summary>
    public event Action<ImageTarget, bool>? TargetLoad;

    public ImageTargetSourceType SourceType { get; set; } = ImageTargetSourceType.Target;

    /// <summary>The photograph for <see cref="ImageTargetSourceType.Target"/>; the component keeps it and releases it on destruction.</summary>
    public ImageTarget? Target { get; set; }

    /// <summary>The picture file for <see cref="ImageTargetSourceType.ImageFile"/>.</summary>
    public string ImageFilePath { get; set; } = string.Empty;

    /// <summary>The name given to a target made from <see cref="ImageFilePath"/>.</summary>
    public string ImageFileName { get; set; } = string.Empty;

    /// <summary>
    /// The image tracker that follows this photograph. Assigning it loads the photograph into it
    /// (and unloads it from a tracker assigned before); null unloads it.
    /// </summary>
    public ImageTracker? Tracker
    {
        get => tracker;
        set
        {
            if (ReferenceEquals(tracker, value))
            {
                return;
            }

            tracker?.UnloadTarget(this);
            tracker = value;
            value?.LoadTarget(this);
        }
    }

    /// <summary>Set by the tracker once the photograph is loaded; only loaded photographs are reported.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The last tracking status taken over.</summary>
    public bool IsTracked { get; set; }

    public ActiveControlStrategy ActiveControl { get; set; } = ActiveControlStrategy.HideWhenNotTracking;

    /// <summary>The photograph's corners in the newest camera picture it was seen in (top-left first, clockwise).</summary>
    public Vector2[]? TrackedCorners { get; private set; }

    /// <summary>The pose of the newest report; null before the first.</summary>
    public TargetPose? TrackedPose { get; private set; }

    /// <summary>The camera of the picture the newest report came from.</summary>
    public CameraIntrinsics? TrackedCamera { get; private set; }

    /// <summary>Height of the photograph over its width, known once it is loaded.</summary>
    public float Aspect { get; internal set; } = 1f;

    protected bool HasTargetFoundHandlers => TargetFound is not null;

    protected bool HasTargetLostHandlers => TargetLost is not null;

    /// <summary>Raises <see cref="TargetFound"/> at once.</summary>
    public void TargetFoundInstantly() => Raise(TargetFound, $"TargetFound of {this}");

    /// <summary>Raises <see cref="TargetLost"/> at once.</summary>
    public void TargetLostInstantly() => Raise(TargetLost, $"TargetLost of {this}");

    /// <summary>
    /// The tracker's report for this frame. This default takes the status over, raises
    /// <see cref="TargetFound"/> or <see cref="TargetLost"/> when it changes, shows and hides the object
    /// as <see cref="ActiveControl"/> says, and places the object while tracked.
    /// </summary>
    protected internal virtual void OnTracking(bool status)
    {
        if (status != IsTracked)
        {
            if (status)
            {
                if (ActiveControl != ActiveControlStrategy.None)
                {
                    GameObject.SetActive(true);
                }

                IsTracked = true;
                TargetFoundInstantly();
            }
            else
            {
                if (ActiveControl == ActiveControlStrategy.HideWhenNotTracking)
                {
                    GameObject.SetActive(false);
                }

                IsTracked = false;
                TargetLostInstantly();
            }
        }

        if (IsTracked)
        {
            ApplyTrackedPose();
        }
    }

    /// <summary>
    /// Runs every handler of an event in the order they subscribed; a handler that throws ends only
    /// itself (logged), so the ones after it and the caller's own bookkeeping still run.
    /// </summary>
    protected static void Raise(Action? handlers, string what)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"A handler of {what} failed");
            }
        }
    }

    /// <summary>Moves the object to the pose of the newest report; called while tracked.</summary>
    protected void ApplyTrackedPose()
    {
        if (TrackedPose is not { } pose)
        {
            return;
        }

        // The AR world is the camera's space; an object under a parent is placed relative to it.
        Transform.Position = pose.Position;
        Transform.Rotation = pose.Rotation;
    }

    protected override void Start()
    {
        if (!IsTracked && ActiveControl != ActiveControlStrategy.None)
        {
            GameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        tracker?.UnloadTarget(this);
        tracker = null;
        Target?.Release();
    }

    /// <summary>The photograph to load, read from the source; null (and a log line) when there is none.</summary>
    internal ImageTarget? ResolveSource()
    {
        switch (SourceType)
        {
            case ImageTargetSourceType.Target:
                return Target is { IsReleased: false } target ? target : null;
            case ImageTargetSourceType.ImageFile when !string.IsNullOrEmpty(ImageFilePath):
                try
                {
                    Target = ImageTarget.FromFile(ImageFilePath, string.IsNullOrEmpty(ImageFileName) ? Path.GetFileNameWithoutExtension(ImageFilePath) : ImageFileName);
                    return Target;
                }
                catch (IOException exception)
                {
                    Log.Error($"Image target '{Name}': the picture {ImageFilePath} could not be read: {exception.Message}");
                    return null;
                }

            default:
                return null;
        }
    }

    internal void SetReport(Vector2[] corners, TargetPose? pose, CameraIntrinsics camera)
    {
        TrackedCorners = corners;
        if (pose is not null)
        {
            TrackedPose = pose;
        }

        TrackedCamera = camera;
    }

    internal void RaiseTargetLoad(ImageTarget target, bool success) => TargetLoad?.Invoke(target, success);
}
