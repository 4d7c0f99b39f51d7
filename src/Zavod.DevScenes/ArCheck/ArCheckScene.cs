/*
 * Assembles the AR check from options: a session with its camera and tracker as child objects, the
 * background that shows the camera, the mouse controls and the driver that draws the findings. The
 * session is linked to its parts first, since the later objects are handed these same instances.
 * Whether a server address is given decides where targets come from: the recognizer, or a loader
 * that uses the simulated print.
 */
using Zavod.AR.Camera;
using Zavod.AR.Recognition;
using Zavod.AR.Rendering;
using Zavod.AR.Session;
using Zavod.AR.Tracking;
using Zavod.Engine.Scenes;

namespace Zavod.DevScenes.ArCheck;

/// <summary>
/// The AR check scene: the camera picture, the recognised photograph's outline and pose axes, and
/// the status of the last recognition. With the simulated camera the mouse moves the print.
/// </summary>
public static class ArCheckScene
{
    public const string Name = "ar-check";

    public static void Build(Scene scene) => Build(scene, new ArCheckOptions());

    public static void Build(Scene scene, ArCheckOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);
        var sessionObject = new GameObject("AR Session");
        var session = sessionObject.AddComponent<ARSession>();
        var cameraObject = new GameObject("Camera Device", sessionObject.Transform);
        var camera = cameraObject.AddComponent<CameraDevice>(c =>
        {
            c.SourceKind = options.CameraKind;
            c.FilePath = options.CameraFilePath;
            c.PhotographPath = options.PhotographPath;
        });
        var trackerObject = new GameObject("Image Tracker", sessionObject.Transform);
        var tracker = trackerObject.AddComponent<ImageTracker>();
        session.CameraDevice = camera;
        session.AddTracker(tracker);

        CloudRecognizer? recognizer = null;
        // A blank address counts as none, so a string of spaces also leads to the local print.
        if (!string.IsNullOrWhiteSpace(options.ServerAddress))
        {
            recognizer = new GameObject("Cloud Recognizer").AddComponent<CloudRecognizer>(r =>
            {
                r.ServerAddress = options.ServerAddress;
                r.AppKey = options.AppKey;
                r.AppSecret = options.AppSecret;
            });
        }

        var background = new GameObject("Camera Background").AddComponent<CameraBackground>(b =>
        {
            b.Session = session;
            b.FitMode = CameraFitMode.Fit;
        });
        new GameObject("Simulated Camera Controls").AddComponent<SimulatedCameraControls>(c =>
        {
            c.Camera = camera;
            c.Background = background;
        });
        var driver = new GameObject("AR Check").AddComponent<ArCheckDriver>(d =>
        {
            // The driver gets its links directly, so it does not depend on which matching object a
            // scene search finds first.
            d.Session = session;
            d.Recognizer = recognizer;
            d.Tracker = tracker;
            d.Background = background;
            d.ResolveInterval = options.ResolveInterval;
        });
        // The loader must sit on the driver's own object, because it finds the driver with
        // GetComponent. It does nothing when the camera has no simulated desk.
        if (recognizer is null)
        {
            driver.GameObject.AddComponent<LocalPrintLoader>();
        }
    }
}
