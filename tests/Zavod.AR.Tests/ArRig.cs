using Zavod.AR.Camera;
using Zavod.AR.Session;
using Zavod.AR.Tracking;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.AR.Tests;

/// <summary>
/// An AR session on the headless host, with capture and tracking on the frame thread so that each
/// stepped frame reads one camera picture and reports its result in the same frame.
/// </summary>
internal sealed class ArRig : IDisposable
{
    public ArRig(IReadOnlyList<DeskPose> poses, int photographSeed = 3)
    {
        Host = new HeadlessHost();
        Desk = new SimulatedDesk(SyntheticPictures.Photograph(photographSeed));
        Source = new PoseSequenceCameraSource(Desk, poses);
        var sessionObject = new GameObject("AR Session");
        Session = sessionObject.AddComponent<ARSession>();
        Camera = new GameObject("Camera Device", sessionObject.Transform).AddComponent<CameraDevice>(c =>
        {
            c.CustomSource = Source;
            c.CaptureOnFrameThread = true;
        });
        Tracker = new GameObject("Image Tracker", sessionObject.Transform).AddComponent<ImageTracker>(t =>
        {
            t.ProcessOnFrameThread = true;
            t.BackendFactory = () => Backend;
        });
        Session.CameraDevice = Camera;
        Session.AddTracker(Tracker);
    }

    /// <summary>The vision library's tracker, waiting for its worker each frame so results come at fixed frames.</summary>
    public RecordingPlanarTracker Backend { get; } = new(new VisionPlanarTracker(deterministic: true));

    public HeadlessHost Host { get; }

    public SimulatedDesk Desk { get; }

    public PoseSequenceCameraSource Source { get; }

    public ARSession Session { get; }

    public CameraDevice Camera { get; }

    public ImageTracker Tracker { get; }

    /// <summary>The desk's print as a recognised target.</summary>
    public ImageTarget PrintTarget(string uid = "print-1") => new(uid, "print", "bWV0YQ==", Desk.EncodePhotograph());

    public void Dispose()
    {
        Host.Dispose();
        Desk.Dispose();
    }
}
