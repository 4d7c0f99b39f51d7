using System.Collections;
using System.Numerics;
using Zavod.AR.Camera;
using Zavod.AR.Session;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;
using Zavod.Engine.Tweens;
using Zavod.Engine.UI;

namespace Zavod.App.AR.Scanner;

/// <summary>
/// The AR scene's one settings component. Its creation publishes the scene's shared objects and
/// tuning values in process-wide properties, through which the scanner's parts talk instead of
/// holding references to each other. The properties outlive the scene; each creation re-initialises them.
/// </summary>
public class GeneralSettings : Component
{
    private readonly List<Tween> fades = [];
    private ARSession? session;

    /// <summary>The scanning gate: frames go to the cloud recognizer only while it is open. Lives for the process.</summary>
    public static bool allowForScan;

    /// <summary>Download progress in percent, 0 to 100.</summary>
    public static int percents;

    /// <summary>Extension of a stored target video's file name.</summary>
    public static string videoFormat { get; private set; } = ".mp4";

    /// <summary>The video player's canvas object.</summary>
    public static GameObject? videoPlayerCanvas { get; private set; }

    /// <summary>The scene's main camera; the target video player renders for it.</summary>
    public static Camera? mainCamera { get; private set; }

    /// <summary>Activating or deactivating its object switches the camera feed on or off.</summary>
    public static CameraDevice? cameraDevice { get; private set; }

    /// <summary>Layout reference size; x is how far the help overlay slides the scan interface and the abort button.</summary>
    public static Vector2 referenceResolution { get; private set; } = new(1080, 1920);

    /// <summary>Seconds a target must stay lost before the close button shows and the video goes full screen.</summary>
    public static float secondsForChangeMode { get; private set; } = 0.8f;

    /// <summary>Set once the video mode component starts.</summary>
    public static bool playing { get; private set; }

    public static InterfaceOperator? interfaceOperator { get; private set; }

    /// <summary>The current target: replaced by every newly loaded cloud target, never cleared.</summary>
    public static ImageTargetHooks? targetController { get; private set; }

    /// <summary>The overlay shown while the video controls are shown.</summary>
    public GameObject? button { get; set; }

    public GameObject? videoPlayerCanvasRef { get; set; }

    public Camera? mainCameraRef { get; set; }

    public CameraDevice? cameraDeviceRef { get; set; }

    /// <summary>Sets <see cref="playing"/>; the state is not consulted, the video mode component only ever says true.</summary>
    public static void SetPlaying(bool state) => playing = true;

    /// <summary>Makes <paramref name="controller"/> the current target; only the recognition driver may.</summary>
    public static void SetTargetController(Type accessor, ImageTargetHooks? controller)
    {
        if (accessor != typeof(CloudRecognizerSample))
        {
            return;
        }

        targetController = controller;
        ButtonChecker.SetTargetControllerEvent(typeof(GeneralSettings), targetController);
    }

    /// <summary>Shows (true) or fades out and hides (false) the controls overlay <see cref="button"/>.</summary>
    public void SetChange(bool state)
    {
        if (state)
        {
            // A hide under way is cancelled: its wait and its fade both stop here.
            StopAllRoutines();
            CancelFades();
            if (button is null)
            {
                return;
            }

            button.SetActive(true);
            if (button.GetComponent<Image>() is { } image)
            {
                fades.Add(image.FadeTo(1, 0.5f));
            }
        }
        else
        {
            StartRoutine(SetFalse());
        }
    }

    /// <summary>Fades the overlay out over half a second, then deactivates it.</summary>
    public IEnumerator SetFalse()
    {
        if (button?.GetComponent<Image>() is { } image)
        {
            fades.Add(image.FadeTo(0, 0.5f));
        }

        yield return new WaitForSeconds(0.5f);
        button?.SetActive(false);
    }

    protected override void Awake()
    {
        ResetStatics();
        videoPlayerCanvas = videoPlayerCanvasRef;
        mainCamera = mainCameraRef;
        cameraDevice = cameraDeviceRef;
        interfaceOperator = FindObjectOfType<InterfaceOperator>();
        targetController = FindObjectOfType<ImageTargetHooks>();

        // The scene opens with the feed off; the help overlay switches it on when it closes.
        session = FindObjectOfType<ARSession>();
        if (session is { IsAssembled: true })
        {
            SwitchCameraOff(session);
        }
        else if (session is not null)
        {
            session.Assembled += SwitchCameraOff;
        }
    }

    protected override void OnDestroy()
    {
        if (session is not null)
        {
            session.Assembled -= SwitchCameraOff;
        }

        CancelFades();
    }

    private static void SwitchCameraOff(ARSession assembled)
    {
        if (cameraDevice.IsAlive())
        {
            cameraDevice.GameObject.SetActive(false);
        }
    }

    private void CancelFades()
    {
        foreach (var fade in fades)
        {
            fade.Cancel();
        }

        fades.Clear();
    }

    /// <summary>Back to a fresh process: part of <see cref="Shell.AppState.Reset"/>, and the start of each creation.</summary>
    internal static void ResetStatics()
    {
        allowForScan = false;
        percents = 0;
        videoFormat = ".mp4";
        videoPlayerCanvas = null;
        mainCamera = null;
        cameraDevice = null;
        referenceResolution = new Vector2(1080, 1920);
        secondsForChangeMode = 0.8f;
        playing = false;
        interfaceOperator = null;
        targetController = null;
    }
}
