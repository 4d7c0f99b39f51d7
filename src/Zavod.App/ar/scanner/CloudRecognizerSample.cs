using Zavod.AR.Recognition;
using Zavod.AR.Session;
using Zavod.AR.Tracking;
using Zavod.Engine.Net;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.AR.Scanner;

/// <summary>The recognition driver of the AR scene.</summary>
public class CloudRecognizerSample : Component
{
    public ARSession? Session { get; set; }

    public CloudRecognizer? CloudRecognizer { get; set; }

    public GameObject? arScan { get; set; }

    public GameObject? helpButton { get; set; }

    public GameObject? backButton { get; set; }

    public GameObject? videoObject { get; set; }

    public GameObject? loadingObject { get; set; }

    public Transform? canvas { get; set; }

    public float autoResolveRate { get; set; } = 1;

    public static Button? back { get; private set; }

    public static bool isTracking;

    public ImageTracker? tracker { get; private set; }

    public HttpRequest? request { get; set; }

    public void ClearAll(GameObject? closeButton)
    {
    }

    public void AddVideoOnTarget(ImageTargetHooks controller)
    {
    }
}
