/*
 * Assembles the scanner scene in one pass. Build makes the camera, tracker and recognizer from the
 * options, then the interface, then the video template, and then the CloudRecognizerSample driver,
 * which is handed references to the session, the recognizer and the interface objects. The order
 * follows those references: a step uses objects that earlier steps made. BuildScannerInterface
 * supplies the scan, abort and loading objects, and BuildPlayback finishes by adding the playback
 * controls and moving two buttons to a higher canvas.
 */
using System.Numerics;
using Zavod.App.AR.Playback;
using Zavod.App.AR.Scanner;
using Zavod.AR.Camera;
using Zavod.AR.Recognition;
using Zavod.AR.Rendering;
using Zavod.AR.Session;
using Zavod.AR.Tracking;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>
/// The scanner: the camera picture over the whole portrait window, the AR session with its tracker
/// and cloud recognizer, the scene settings and the recognition driver, the interface under the
/// "[UI]" root, and the video object placed on a recognised photograph.
/// </summary>
public static partial class ARScene
{
    public const string Title = "AR-сканер";

    /// <summary>The name of the root under which the scene's screen interface lives.</summary>
    public const string UiRootName = "[UI]";

    public const string MenuButtonCaption = "‹ Меню";

    public const string CloseButtonCaption = "Закрыть";

    public static void Build(Scene scene) => Build(scene, ARSceneOptions.FromSettings());

    public static void Build(Scene scene, ARSceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var sessionObject = new GameObject("AR Session");
        var session = sessionObject.AddComponent<ARSession>();
        var camera = new GameObject("Camera Device", sessionObject.Transform).AddComponent<CameraDevice>(c =>
        {
            c.SourceKind = options.CameraKind;
            c.CustomSource = options.CameraSource;
            c.CaptureOnFrameThread = options.CaptureOnFrameThread;
            c.PhotographPath = options.Photographs.Count > 0 ? options.Photographs[0] : string.Empty;
        });
        new GameObject("Image Tracker", sessionObject.Transform).AddComponent<ImageTracker>(t =>
        {
            t.ProcessOnFrameThread = options.TrackOnFrameThread;
            if (options.TrackerBackend is { } backend)
            {
                t.BackendFactory = backend;
            }
        });

        var recognizer = new GameObject("Cloud Recognizer").AddComponent<CloudRecognizer>(r =>
        {
            r.ServerAddress = options.ServerAddress;
            r.AppKey = options.AppKey;
            r.AppSecret = options.AppSecret;
            r.Client = options.RecognitionClient;
        });
        // The binder is added only when nothing says how to reach the service: a client set by
        // code or a non-empty address each rules it out, so an explicit choice stands.
        if (options.RecognitionClient is null && string.IsNullOrEmpty(options.ServerAddress))
        {
            recognizer.GameObject.AddComponent<RecognitionEndpointBinder>(b => b.recognizer = recognizer);
        }

        var mainCamera = new GameObject("Main Camera").AddComponent<Camera>();
        var background = new GameObject("Camera Background").AddComponent<CameraBackground>(b =>
        {
            b.Session = session;
            b.FitMode = CameraFitMode.Cover;
        });
        var desk = new GameObject("Simulated Desk");
        desk.AddComponent<SimulatedCameraControls>(c =>
        {
            c.Camera = camera;
            c.Background = background;
        });
        desk.AddComponent<NextPhotographKey>(k =>
        {
            k.camera = camera;
            k.photographs = options.Photographs;
            // The seed is followed only with an empty photograph list and no custom source, while
            // placePrint depends on the source alone. Three photographs give false and true, no
            // photographs give true for both, and a custom source gives false for both.
            k.followSeed = options.Photographs.Count == 0 && options.CameraSource is null;
            k.placePrint = options.CameraSource is null;
        });

        var uiRoot = new GameObject(UiRootName);
        var exit = uiRoot.AddComponent<ARSceneExit>();
        var scan = BuildScannerInterface(uiRoot.Transform, mainCamera);

        // Order 5 draws these controls over the scan canvas (1) and the help canvas (4).
        // BuildPlayback later moves the close and menu buttons to a canvas of order 12; the
        // overlay and the back button stay here.
        var controls = UiFactory.CreateCanvas("Controls Canvas", 5);
        controls.GameObject.SetParent(uiRoot);
        var overlay = BuildControlsOverlay(controls.Transform);
        var closeButton = CornerButton("Close Button", controls.Transform, CloseButtonCaption, new Vector2(1, 1), new Vector2(-40, -40));
        closeButton.GameObject.SetActive(false);
        var backButton = CornerButton("Back To Scanning", controls.Transform, "Сканировать", new Vector2(1, 0), new Vector2(-40, 40));
        backButton.GameObject.SetActive(false);
        CornerButton("Menu Button", controls.Transform, MenuButtonCaption, new Vector2(0, 1), new Vector2(40, -40)).OnClick.AddListener(exit.BackToMenu);

        var abortButton = scan.AbortButton;
        // BuildAbortButton has already deactivated the button, so the search must include inactive
        // objects. An aborter is added only when none is found, which avoids a second one on the
        // same button.
        var aborter = abortButton.GetComponentInChildren<LoadingAborter>(includeInactive: true) ?? abortButton.AddComponent<LoadingAborter>();
        if (abortButton.GetComponent<Button>() is { } abort)
        {
            abort.OnClick.AddListener(aborter.Abort);
        }

        var loadingTemplate = scan.LoadingPanelTemplate;
        // Added to the template, so that the panels copied from it carry a Download too.
        loadingTemplate.AddComponent<Download>();

        var videoTemplate = BuildVideoObject(background, out var playerCanvas);

        var operatorObject = new GameObject("Interface Operator");
        operatorObject.AddComponent<InterfaceOperator>(o =>
        {
            o.ARScan = scan.ARScan;
            o.abortButton = abortButton;
        });
        new GameObject("General Settings").AddComponent<GeneralSettings>(s =>
        {
            s.button = overlay;
            s.videoPlayerCanvasRef = playerCanvas;
            s.mainCameraRef = mainCamera;
            s.cameraDeviceRef = camera;
        });
        controls.GameObject.AddComponent<ButtonChecker>(b => b.closeButton = closeButton.GameObject);

        var driver = new GameObject("Cloud Recognizer Sample").AddComponent<CloudRecognizerSample>(d =>
        {
            d.Session = session;
            d.CloudRecognizer = recognizer;
            d.arScan = scan.ARScan;
            // Looked up by the name BuildScanInterface gives it, so a rename there has to be
            // matched here.
            d.helpButton = scan.ARScan.FindInTree("Help Button");
            d.backButton = backButton.GameObject;
            d.videoObject = videoTemplate;
            d.loadingObject = loadingTemplate;
            // The template's parent is the loading layer, so panels copied into it belong to the
            // scan canvas.
            d.canvas = loadingTemplate.Transform.Parent;
            d.autoResolveRate = options.ResolveRate;
        });

        // After a download the driver hides and clicks this button: it keeps the user in the scanner.
        backButton.OnClick.AddListener(() => driver.ClearAll(closeButton.GameObject));
        closeButton.OnClick.AddListener(() => driver.ClearAll(closeButton.GameObject));
        // Has to come last. It finds the menu button and the help canvas by name under the root
        // and skips what it can't find, so an earlier call would leave the menu button at order 5
        // with no error. It also binds its own close listener, which belongs after ClearAll.
        BuildPlayback(videoTemplate, closeButton, uiRoot);
    }

    /// <summary>The dark bar behind the video controls at the bottom of the screen; it starts hidden and faded out.</summary>
    private static GameObject BuildControlsOverlay(Transform parent)
    {
        // Spans the whole bottom edge, 360 units high. The image ignores touches, so the bar does
        // not block what lies beneath it.
        var rect = UiFactory.CreateRect("Controls Overlay", parent);
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, 360);
        rect.GameObject.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.08f, 0.1f, 0.14f, 0);
            i.RaycastTarget = false;
        });
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }

    /// <summary>
    /// Anchor and pivot are the same corner, so the offset is the gap between the button's corner
    /// and the parent's, and its signs must point inwards: the top right corner takes (-40, -40),
    /// the bottom right (-40, 40).
    /// </summary>
    private static Button CornerButton(string name, Transform parent, string caption, Vector2 corner, Vector2 offset)
    {
        var rect = UiFactory.CreateRect(name, parent);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = corner;
        rect.SizeDelta = new Vector2(300, 120);
        rect.AnchoredPosition = offset;
        return MenuWidgets.MakeButton(rect, caption, Palette.Brand.WithAlpha(0.85f), Color.White);
    }

    /// <summary>
    /// The template of what is placed on a recognised photograph: the player with its audio source,
    /// the picture drawn in perspective on the print, and the player's screen canvas.
    /// </summary>
    private static GameObject BuildVideoObject(CameraBackground background, out GameObject playerCanvas)
    {
        var video = GameObject.CreateTemplate("Video Object");
        var player = video.AddComponent<VideoPlayer>(p =>
        {
            // The frames go to a texture because the mesh renderer below draws them in perspective
            // on the print.
            p.RenderMode = VideoRenderMode.RenderTexture;
            p.IsLooping = true;
        });
        video.AddComponent<AudioSource>();
        video.AddComponent<MeshRenderer>(m =>
        {
            m.VideoPlayer = player;
            m.Camera = background;
        });
        video.AddComponent<VideoPlayerController>(c => c.videoPlayer = player);

        var canvasObject = new GameObject("Player Canvas", video.Transform);
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>(c =>
        {
            // Order 8 lies over the controls canvas (5) and under the scanner buttons canvas (12),
            // which keeps the close and menu buttons reachable during playback.
            c.SortingOrder = 8;
            c.Visible = false;
        });
        canvasObject.AddComponent<VideoPlayerCanvas>();
        video.AddComponent<VideoPlayerStuff>(s =>
        {
            s.canvas = canvasObject;
            s.buttonCanvas = canvas;
        });
        playerCanvas = canvasObject;
        return video;
    }
}
