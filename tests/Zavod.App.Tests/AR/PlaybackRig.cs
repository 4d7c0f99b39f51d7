using System.Numerics;
using System.Text;
using Zavod.App.AR.Playback;
using Zavod.App.AR.Scanner;
using Zavod.AR.Camera;
using Zavod.AR.Rendering;
using Zavod.AR.Session;
using Zavod.AR.Tracking;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.Timing;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.AR;

/// <summary>
/// The scanner's parts that the video modes work with, on the headless host: the scene settings, the
/// switcher with a scan interface and a player canvas, the simulated camera and the real tracker (both
/// on the frame thread, one picture per stepped frame), and one recognised print as the current target.
/// The test moves the print on and off the desk; the tracker's reports drive everything else.
/// </summary>
internal sealed class PlaybackRig : IDisposable
{
    /// <summary>An exact binary fraction, so that the timers add up without rounding: 0.4 s is 12.8 frames, 0.8 s 25.6.</summary>
    public const float Frame = 1f / 32;

    public PlaybackRig(int photographSeed = 3)
    {
        Host = new HeadlessHost();
        Desk = new SimulatedDesk(SyntheticPictures.Photograph(photographSeed)) { Pose = InView };
        var sessionObject = new GameObject("AR Session");
        Session = sessionObject.AddComponent<ARSession>();
        Camera = new GameObject("Camera Device", sessionObject.Transform).AddComponent<CameraDevice>(c =>
        {
            c.CustomSource = new SimulatedCameraSource(Desk, paced: false, ownsDesk: false);
            c.CaptureOnFrameThread = true;
        });
        Tracker = new GameObject("Image Tracker", sessionObject.Transform).AddComponent<ImageTracker>(t =>
        {
            t.ProcessOnFrameThread = true;
            t.BackendFactory = () => new VisionPlanarTracker(deterministic: true);
        });
        Background = new GameObject("Camera Background").AddComponent<CameraBackground>(b => b.Session = Session);
        ScanInterface = new GameObject("ARScan");
        PlayerCanvas = new GameObject("Player Canvas");
        PlayerCanvas.SetActive(false);
        Switcher = new GameObject("Interface Operator").AddComponent<InterfaceOperator>(i =>
        {
            i.ARScan = ScanInterface;
            i.playerCanvas = PlayerCanvas;
        });
        Settings = new GameObject("General Settings").AddComponent<GeneralSettings>(s => s.cameraDeviceRef = Camera);
        Host.Step(1, Frame);

        // The settings switch the feed off at start, as the scene opens; the help overlay would switch it on.
        Camera.GameObject.SetActive(true);
        GeneralSettings.allowForScan = true;
    }

    public static DeskPose InView { get; } = DeskPose.Default with { TiltX = 20, TiltY = -10 };

    public HeadlessHost Host { get; }

    public SimulatedDesk Desk { get; }

    public ARSession Session { get; }

    public CameraDevice Camera { get; }

    public ImageTracker Tracker { get; }

    public CameraBackground Background { get; }

    public GameObject ScanInterface { get; }

    public GameObject PlayerCanvas { get; }

    public InterfaceOperator Switcher { get; }

    public GeneralSettings Settings { get; }

    /// <summary>Engine seconds of the frame each report of the current target came in.</summary>
    public List<(float Time, bool Found)> Reports { get; } = [];

    public static string Meta(string address) => Convert.ToBase64String(Encoding.ASCII.GetBytes(address));

    /// <summary>Loads the desk's print as a recognised target and makes it the current one, as the recognition driver does.</summary>
    public ImageTargetHooks LoadPrint(string videoAddress, string uid = "print-1")
    {
        var target = new GameObject(uid).AddComponent<ImageTargetHooks>(c =>
            c.Target = new ImageTarget(uid, uid, Meta(videoAddress), Desk.EncodePhotograph()));
        GeneralSettings.SetTargetController(typeof(CloudRecognizerSample), target);
        target.TargetFound += () => Reports.Add((Time.TimeSinceStart, true));
        target.TargetLost += () => Reports.Add((Time.TimeSinceStart, false));
        target.Tracker = Tracker;
        return target;
    }

    /// <summary>A video object as the scene's template has it, placed under the target.</summary>
    public (ChangeVideoMode Mode, VideoPlayer Player, MeshRenderer Mesh, Label Current, Label End) PlaceVideo(ImageTargetController target, string url)
    {
        var video = new GameObject("Video", target.Transform);
        video.Transform.LocalPosition = new Vector3(0, 0, -0.1f);
        var player = video.AddComponent<VideoPlayer>(p => p.Url = url);
        var mesh = video.AddComponent<MeshRenderer>(m => m.Camera = Background);
        var current = new GameObject("Current Time").AddComponent<Label>();
        var end = new GameObject("End Time").AddComponent<Label>();
        var mode = video.AddComponent<ChangeVideoMode>(c =>
        {
            c.currentTime = current;
            c.endTime = end;
        });
        return (mode, player, mesh, current, end);
    }

    public void Step(int frames = 1) => Host.Step(frames, Frame);

    public void StepUntil(Func<bool> condition, string because, float seconds = 5) => Host.StepUntil(condition, seconds, Frame, because);

    public void Dispose()
    {
        Host.Dispose();
        Desk.Dispose();
    }
}
