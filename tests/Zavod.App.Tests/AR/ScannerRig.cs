using System.Text;
using Zavod.App.AR.Scanner;
using Zavod.App.AR.Tutorial;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.AR.Camera;
using Zavod.AR.Recognition;
using Zavod.AR.Tracking;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.App.Tests.AR;

/// <summary>
/// The AR scene on the headless host with the simulated desk read and tracked on the frame thread
/// by the real tracker, a persistent data folder of its own, and either a scripted recognizer or the
/// service given in the options. The first loss of the process has been swallowed unless a test asks
/// for a fresh process's flag.
/// </summary>
internal sealed class ScannerRig : IDisposable
{
    public static readonly DeskPose InView = DeskPose.Default;
    public static readonly DeskPose OutOfView = DeskPose.Default with { OnDesk = false };

    /// <param name="photograph">The print's picture file; empty makes one.</param>
    /// <param name="cameraSource">A camera of the test's own instead of the desk's.</param>
    public ScannerRig(ARSceneOptions? options = null, bool freshProcess = false, string photograph = "", ICameraSource? cameraSource = null)
    {
        Data = new TemporaryDataFolder();
        Host = new HeadlessHost();
        Desk = (photograph.Length > 0 ? SimulatedDesk.Create(photograph) : new SimulatedDesk(SyntheticPictures.Photograph(3)));
        Desk.Pose = OutOfView;
        AppState.ResetScanner();
        ImageTargetHooks.firstInput = freshProcess;
        Options = (options ?? new ARSceneOptions { RecognitionClient = Recognizer }) with
        {
            CameraSource = cameraSource ?? new SimulatedCameraSource(Desk, paced: false, ownsDesk: false),
            CaptureOnFrameThread = true,
            TrackOnFrameThread = true,
            TrackerBackend = () => new VisionPlanarTracker(deterministic: true),
        };
        SceneManager.Register(SceneNames.ARScene, scene => ARScene.Build(scene, Options));
        SceneManager.Register(SceneNames.MainMenu, _ => new GameObject("Menu"));
        Reopen();
    }

    public TemporaryDataFolder Data { get; }

    public HeadlessHost Host { get; }

    public SimulatedDesk Desk { get; }

    public ScriptedRecognitionClient Recognizer { get; } = new();

    public ARSceneOptions Options { get; }

    public CloudRecognizerSample Driver => Component.FindObjectOfType<CloudRecognizerSample>()!;

    public GeneralSettings Settings => Component.FindObjectOfType<GeneralSettings>()!;

    public ImageTargetHooks? Target => GeneralSettings.targetController;

    /// <summary>The Base64 metadata of an address, as the recognition service stores it.</summary>
    public static string Meta(string address) => Convert.ToBase64String(Encoding.ASCII.GetBytes(address));

    /// <summary>The desk's print as a recognised target with the given metadata.</summary>
    public ImageTarget Print(string meta, string uid = "print-1") => new(uid, "print " + uid, meta, Desk.EncodePhotograph());

    /// <summary>Opens the scene (again) and runs its first frame, with the help overlay up.</summary>
    public void Reopen()
    {
        Host.LoadScene(SceneNames.ARScene);
        Host.Step();
    }

    /// <summary>Skips the help overlay as its skip button does: the camera comes on, and the gate opens 0.8 s later.</summary>
    public void CloseHelp()
    {
        Component.FindObjectOfType<HelpMenu>()!.Skip();
        Host.StepUntil(() => GeneralSettings.allowForScan, 2, because: "the gate opened after the help closed");
    }

    /// <summary>Steps frames, in real time, until the condition holds: results and downloads arrive from other threads.</summary>
    public async Task StepUntil(Func<bool> condition, string because, double seconds = 20)
    {
        try
        {
            await Host.StepUntilAsync(condition, TimeSpan.FromSeconds(seconds));
        }
        catch (TimeoutException exception)
        {
            throw new TimeoutException($"{exception.Message} Waiting for: {because}.\n{LogTail(25)}", exception);
        }
    }

    /// <summary>Puts the print in view and steps until the recognised target is tracked.</summary>
    public async Task<ImageTargetHooks> Recognise(string meta, string uid = "print-1")
    {
        Recognizer.Answer = () => Print(meta, uid);
        Desk.Pose = InView;
        await StepUntil(() => Target is { IsTracked: true } t && t.Target?.uid() == uid, $"{uid} tracked");
        Recognizer.Answer = () => null;
        return Target!;
    }

    /// <summary>The newest log lines, for a failure's message.</summary>
    public string LogTail(int lines = 40) => string.Join("\n", Host.LogEntries.TakeLast(lines).Select(e => $"{e.Level}: {e.Message}"));

    public void Dispose()
    {
        Host.Dispose();
        Desk.Dispose();
        Data.Dispose();
    }
}
