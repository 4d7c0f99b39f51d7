using System.Numerics;
using Zavod.App.AR.Scanner;
using Zavod.App.AR.Tutorial;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.AR.Camera;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.AR;

/// <summary>
/// The scanner's interface as the AR scene builds it, on the headless host with a 1080 x 1920 screen (screen
/// pixels and layout units are the same): the settings, the interface switcher, a camera and a camera device
/// that reads its simulated print only when asked, so nothing captures in the background. The scanner's
/// process-wide state starts fresh, with the help page and block the test gives, and is reset afterwards.
/// </summary>
public sealed class ScannerInterfaceRig : IDisposable
{
    public const string SceneName = "Scanner Interface Rig";
    public const float Frame = 1f / 60f;

    public ScannerInterfaceRig(int page = 1, bool controlBlock = false)
    {
        Host = new HeadlessHost(1080, 1920);
        AppSettings.Current = new AppSettings();
        AppState.ResetScanner();
        HelpMenu.currentPage = page;
        HelpMenu.controlBlock = controlBlock;
        SceneManager.Register(SceneName, Build);
        Load();
    }

    public HeadlessHost Host { get; }

    public ScannerInterface Ui { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public CameraDevice Device { get; private set; } = null!;

    public GeneralSettings Settings { get; private set; } = null!;

    public HelpMenu Help => Ui.HelpMenu;

    public Transform Overlay => Help.helpMenu!.Transform;

    public ARScan Scan => Ui.ARScan.GetComponent<ARScan>()!;

    /// <summary>Loads the scene (again: a new visit) and steps its first frame.</summary>
    public void Load()
    {
        Ui = null!;
        Host.LoadScene(SceneName);
        if (Ui is null)
        {
            throw new InvalidOperationException("The scene was not built:\n" + string.Join('\n', Host.LogEntries.Select(e => e.Message)));
        }

        Host.Step();
    }

    /// <summary>Steps frames for a span of engine time.</summary>
    public void Run(float seconds) => Host.Step((int)MathF.Round(seconds / Frame), Frame);

    public GameObject Find(string name) => Host.Scene.AllObjects().First(o => o.Name == name);

    public Label Caption(int page) => Find($"Caption {page}").GetComponent<Label>()!;

    public Transform Marker(int page) => Find($"Marker {page}").Transform;

    /// <summary>A copy of the loading panel template, switched on, as a download makes it.</summary>
    public Loading StartLoadingPanel()
    {
        var panel = EngineObject.Instantiate(Ui.LoadingPanelTemplate, Ui.LoadingPanelTemplate.Transform.Parent);
        panel.SetActive(true);
        return panel.GetComponent<Loading>()!;
    }

    /// <summary>Where the test swipes start, in screen pixels.</summary>
    public static readonly Vector2 SwipeStart = new(540, 900);

    /// <summary>A finger swipe from <see cref="SwipeStart"/> to a point, in one frame.</summary>
    public void SwipeTo(Vector2 end) => Host.Drag(SwipeStart, end, frames: 1, Frame);

    public void Swipe(Vector2 delta) => SwipeTo(SwipeStart + delta);

    /// <summary>
    /// The end of a swipe about 1000 pixels long, sideways in the direction's sign, whose movement as the gesture
    /// measures it (end minus start) has a normalized vertical part of exactly <paramref name="slant"/>.
    /// </summary>
    public static Vector2 SwipeEndWithSlant(float direction, float slant)
    {
        var y = SwipeStart.Y + (1000 * slant);
        var estimate = SwipeStart.X + (MathF.Sign(direction) * 1000 * MathF.Sqrt(1 - (slant * slant)));
        var up = estimate;
        var down = estimate;
        for (var i = 0; i < 100_000; i++)
        {
            foreach (var x in new[] { up, down })
            {
                var end = new Vector2(x, y);
                if (Vector2.Normalize(end - SwipeStart).Y == slant)
                {
                    return end;
                }
            }

            up = MathF.BitIncrement(up);
            down = MathF.BitDecrement(down);
        }

        throw new InvalidOperationException($"No swipe with a slant of exactly {slant}.");
    }

    /// <summary>Taps the centre of an object's rectangle.</summary>
    public void Tap(string name)
    {
        var corners = ((RectTransform)Find(name).Transform).GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2;
        Host.Tap(new Vector2(centre.X, centre.Y));
    }

    public void Dispose()
    {
        Host.Dispose();
        AppSettings.Current = new AppSettings();
        AppState.ResetScanner();
    }

    private void Build(Scene scene)
    {
        Camera = new GameObject("Main Camera").AddComponent<Camera>();
        Device = new GameObject("Camera Device").AddComponent<CameraDevice>(d =>
        {
            d.SourceKind = CameraSourceKind.Simulated;
            d.CaptureOnFrameThread = true;
        });

        // The session switches the feed off as the scene starts; there is no session here.
        Device.GameObject.SetActive(false);
        var root = new GameObject(ARScene.UiRootName);
        Ui = ARScene.BuildScannerInterface(root.Transform, Camera);
        new GameObject("Interface Operator").AddComponent<InterfaceOperator>(o =>
        {
            o.ARScan = Ui.ARScan;
            o.abortButton = Ui.AbortButton;
        });
        Settings = new GameObject("Settings").AddComponent<GeneralSettings>(s =>
        {
            s.mainCameraRef = Camera;
            s.cameraDeviceRef = Device;
        });
    }
}
