using System.Numerics;
using Zavod.App.AR.Playback;
using Zavod.AR.Recognition;
using Zavod.AR.Session;
using Zavod.AR.Tracking;
using Zavod.Engine.Display;
using Zavod.Engine.Files;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Net;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;
using Zavod.Engine.UI;

namespace Zavod.App.AR.Scanner;

/// <summary>
/// The recognition driver of the AR scene. While the scanning gate is open and nothing is tracked it
/// sends one camera frame at a time to the cloud recognizer; each new photograph it recognises is
/// loaded into the image tracker; when the tracker finds it, the driver places the video on it if the
/// video is stored, or starts the download with a loading panel. It also reacts to the end of a
/// download and removes its targets when the scene closes.
/// </summary>
public class CloudRecognizerSample : Component
{
    private readonly List<GameObject> targetObjects = [];
    private readonly List<string> loadedUids = [];
    private bool subscribed;

    /// <summary>True while some loaded cloud target is tracked. Lives for the process.</summary>
    public static bool isTracking;

    /// <summary>The scene's back button, stored at creation. Lives for the process.</summary>
    public static Button? back { get; private set; }

    public ARSession? Session { get; set; }

    public CloudRecognizer? CloudRecognizer { get; set; }

    /// <summary>The scan interface object.</summary>
    public GameObject? arScan { get; set; }

    public GameObject? helpButton { get; set; }

    public GameObject? backButton { get; set; }

    /// <summary>Template of the video object placed on a photograph.</summary>
    public GameObject? videoObject { get; set; }

    /// <summary>Template of the loading panel, carrying the download manager and the progress display.</summary>
    public GameObject? loadingObject { get; set; }

    /// <summary>Parent under which the loading panel is created.</summary>
    public Transform? canvas { get; set; }

    /// <summary>Seconds between two recognition requests.</summary>
    public float autoResolveRate { get; set; } = 1;

    /// <summary>
    /// Whether the recognition service can answer now; no frame is sent while it cannot (the embedded
    /// service rating its targets on a first start). Always, unless the scene says otherwise.
    /// </summary>
    public Func<bool> recognitionReady { get; set; } = () => true;

    public ImageTracker? tracker { get; private set; }

    /// <summary>One object per loaded cloud target, in loading order.</summary>
    public IReadOnlyList<GameObject> targetObjs => targetObjects;

    /// <summary>The uid of every target loaded in this scene, in loading order; none is loaded twice.</summary>
    public IReadOnlyList<string> loadedCloudTargetUids => loadedUids;

    /// <summary>The recognition loop's state; null until it starts and after it stops.</summary>
    public ResolveInfo? resolveInfo { get; private set; }

    /// <summary>The loading panel of the current download.</summary>
    public GameObject? loadingObj { get; private set; }

    /// <summary>The current video download; set and cleared by the download manager.</summary>
    public HttpRequest? request { get; set; }

    public void StartAutoResolve(float resolveRate)
    {
        if (Session is null || resolveInfo is not null)
        {
            return;
        }

        autoResolveRate = resolveRate;
        resolveInfo = new ResolveInfo();
        Session.FrameUpdate += AutoResolve;
    }

    public void StopResolve()
    {
        if (Session is null)
        {
            return;
        }

        resolveInfo = null;
        Session.FrameUpdate -= AutoResolve;
    }

    /// <summary>Hides every target object, turns the screen back to portrait and hides the close button.</summary>
    public void ClearAll(GameObject? closeButton)
    {
        foreach (var target in targetObjects)
        {
            if (target.IsAlive())
            {
                target.SetActive(false);
            }
        }

        Screen.Orientation = ScreenOrientation.Portrait;
        if (closeButton.IsAlive())
        {
            closeButton.SetActive(false);
        }
    }

    /// <summary>Places the video object on a target, unless a video player is already in the scene.</summary>
    public void AddVideoOnTarget(ImageTargetHooks controller)
    {
        // One video object at a time, on the current target: one on another print goes first.
        if (OneVideoObject.RemoveElsewhere(controller, targetObjects))
        {
            StartRoutine(OneVideoObject.PlaceAfterRemoval(() => AddVideoOnTarget(controller)));
            return;
        }

        if (FindObjectOfType<VideoPlayer>() is not null || videoObject is null)
        {
            return;
        }

        var video = Instantiate(videoObject, controller.Transform);
        video.Transform.LocalPosition = new Vector3(0, 0, -0.1f);
        video.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        video.Transform.LocalScale = new Vector3(1.5f, 1, 1);
        video.SetActive(true);
    }

    /// <summary>Loads a recognised photograph into the tracker on an object of its own.</summary>
    public void LoadCloudTarget(ImageTarget target)
    {
        if (!GeneralSettings.allowForScan)
        {
            target.Release();
            return;
        }

        loadedUids.Add(target.uid());

        // Metadata from the service that names no video would only ever end in an error; the uid is
        // kept so that the photograph is not offered again, and scanning goes on for the others.
        if (TargetMetadata.DecodeAddress(target.meta(), out var problem) is null)
        {
            Log.Error($"Target {target.uid()} is not loaded: {problem}");
            target.Release();
            return;
        }

        var holder = new GameObject(target.uid());
        targetObjects.Add(holder);
        helpButton?.SetActive(false);
        arScan?.SetActive(false);
        var controller = holder.AddComponent<ImageTargetHooks>();
        GeneralSettings.SetTargetController(typeof(CloudRecognizerSample), controller);
        controller.SourceType = ImageTargetSourceType.Target;
        controller.Target = target;
        LoadTargetIntoTracker(controller);
        var uid = target.uid();
        controller.TargetLoad += (_, success) =>
        {
            if (!success)
            {
                Log.Error($"target {uid} load failed");
            }
        };
        if (controller.Target is null)
        {
            Log.Error("NULL TARGET");
        }
        else
        {
            Log.Error(controller.Target.meta());
        }
    }

    public void LoadTargetIntoTracker(ImageTargetHooks controller)
    {
        controller.Tracker = tracker;
        controller.TargetFound += () => isTracking = true;
        controller.TargetLost += () => isTracking = false;
    }

    protected override void Awake()
    {
        back = backButton?.GetComponent<Button>();
        tracker = Session?.GameObject.GetComponentInChildren<ImageTracker>(includeInactive: true);

        // No target of this visit is loaded yet; a flag left set by a visit that closed while its
        // photograph was tracked would otherwise keep recognition paused for good.
        isTracking = false;
    }

    protected override void Start()
    {
        ImageTargetHooks.Found += OnFound;
        Download.isDownloaded += OnDownloaded;
        subscribed = true;
        StartAutoResolve(autoResolveRate);
    }

    protected override void Update()
    {
        // A failed request reads as whole; its last progress stays, so a failure never shows 100 %.
        if (request is not null && (!request.IsDone || request.Result == HttpRequestResult.Success))
        {
            GeneralSettings.percents = (int)(request.DownloadProgress * 100);
            Log.Info("GENERAL = " + GeneralSettings.percents);
        }
    }

    protected override void OnDestroy()
    {
        // The process-wide events outlive the scene: a closed visit's driver must not hear them.
        if (subscribed)
        {
            ImageTargetHooks.Found -= OnFound;
            Download.isDownloaded -= OnDownloaded;
        }

        StopResolve();
        foreach (var target in targetObjects)
        {
            Destroy(target);
        }
    }

    private void AutoResolve(OutputFrame frame)
    {
        if (!GeneralSettings.allowForScan || isTracking || resolveInfo is not { } info || CloudRecognizer is null || !recognitionReady())
        {
            return;
        }

        var now = Time.TimeSinceStart;
        if (info.Running || now - info.ResolveTime < autoResolveRate)
        {
            return;
        }

        info.ResolveTime = now;
        info.Running = true;
        var input = frame.InputFrame();
        try
        {
            CloudRecognizer.Resolve(input, OnResult);
        }
        finally
        {
            input.Dispose();
        }
    }

    private void OnResult(CloudRecognitionResult result)
    {
        if (resolveInfo is not { } info || IsDestroyed)
        {
            result.Target?.Release();
            return;
        }

        info.Index++;
        info.Running = false;
        info.CostTime = Time.TimeSinceStart - info.ResolveTime;
        info.CloudStatus = result.Status;
        info.TargetName = "-";
        info.UnknownErrorMessage = result.UnknownErrorMessage;
        if (result.Target is not { } target)
        {
            return;
        }

        info.TargetName = target.name();
        if (!loadedUids.Contains(target.uid()))
        {
            if (GeneralSettings.allowForScan)
            {
                Log.Error("Tracked");
                LoadCloudTarget(target.Clone());
            }
            else
            {
                Log.Warning("NOT ALLOW FOR SCAN");
            }
        }

        target.Release();
    }

    private void OnFound()
    {
        Log.Info("Target found!");
        if (!GeneralSettings.allowForScan || GeneralSettings.targetController is not { IsDestroyed: false } controller)
        {
            return;
        }

        var meta = controller.Target?.meta() ?? string.Empty;
        var address = TargetMetadata.DecodeAddress(meta, out var problem);
        if (address is null)
        {
            Log.Error($"Target {controller.Name} has no video to show: {problem}");
            return;
        }

        GeneralSettings.interfaceOperator?.DisableScan();
        Log.Info("Scan disabled");
        Log.Info("Target name: " + controller.Target?.name());
        Log.Info("Target meta: " + meta);
        Log.Info("Site: " + address);
        var path = TargetMetadata.StoredPath(AppFolders.PersistentDataPath, meta, GeneralSettings.videoFormat);
        if (File.Exists(path))
        {
            Log.Warning("Set adress: " + address);
            Log.Error("Play");
            AddVideoOnTarget(controller);
            Screen.Orientation = ScreenOrientation.AutoRotation;
            if (VideoPlayerCanvas.videoPlayerCanvas.IsAlive())
            {
                VideoPlayerCanvas.videoPlayerCanvas.GameObject.SetActive(true);
            }

            Log.Error("IM HERE");
        }
        else
        {
            GeneralSettings.allowForScan = false;
            if (loadingObject is null)
            {
                Log.Error("The scene has no loading panel template; the video cannot be downloaded");
                return;
            }

            loadingObj = Instantiate(loadingObject, canvas);
            loadingObj.SetActive(true);
            var download = loadingObj.GetComponentInChildren<Download>() ?? FindObjectOfType<Download>();
            download?.DownloadFile(address, path, controller, this);
        }
    }

    private void OnDownloaded()
    {
        foreach (var target in targetObjects)
        {
            if (target.IsAlive())
            {
                target.SetActive(false);
            }
        }

        Log.Error("set active");
        if (back.IsAlive())
        {
            back.GameObject.SetActive(false);
            back.OnClick.Invoke();
        }

        arScan?.SetActive(false);
    }

    /// <summary>Back to a fresh process: part of <see cref="Shell.AppState.Reset"/>.</summary>
    internal static void ResetStatics()
    {
        isTracking = false;
        back = null;
    }
}
