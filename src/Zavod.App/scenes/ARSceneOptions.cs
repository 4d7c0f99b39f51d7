using Zavod.App.AR;
using Zavod.App.Content;
using Zavod.AR.Camera;
using Zavod.AR.Recognition;
using Zavod.AR.Tracking;

namespace Zavod.App.Scenes;

/// <summary>
/// What the AR scene is built with: the camera, the prints the simulated camera can show, and the
/// recognition service. <see cref="FromSettings"/> gives the application's own choice; tests and
/// benchmarks change parts of it.
/// </summary>
public sealed record ARSceneOptions
{
    public CameraSourceKind CameraKind { get; init; } = CameraSourceKind.Auto;

    /// <summary>A camera source set by code instead of <see cref="CameraKind"/>.</summary>
    public ICameraSource? CameraSource { get; init; }

    /// <summary>Reads the camera on the frame thread, one picture per frame, for stepped tests.</summary>
    public bool CaptureOnFrameThread { get; init; }

    /// <summary>Tracks on the frame thread, each picture's result in the frame that read it, for stepped tests.</summary>
    public bool TrackOnFrameThread { get; init; }

    /// <summary>The tracker's vision backend; null keeps the tracker's own.</summary>
    public Func<IPlanarTracker>? TrackerBackend { get; init; }

    /// <summary>The prints the simulated camera can be given, in the order the next-print key goes through them.</summary>
    public IReadOnlyList<string> Photographs { get; init; } = [];

    /// <summary>The recognition service; empty takes the embedded service's address once it runs.</summary>
    public string ServerAddress { get; init; } = string.Empty;

    public string AppKey { get; init; } = string.Empty;

    public string AppSecret { get; init; } = string.Empty;

    /// <summary>A transport set by code instead of the service address.</summary>
    public ICloudRecognitionClient? RecognitionClient { get; init; }

    /// <summary>Seconds between two recognition requests.</summary>
    public float ResolveRate { get; init; } = 1;

    /// <summary>The settings' service, or the embedded one; the seed photographs as the prints on the simulated desk.</summary>
    public static ARSceneOptions FromSettings()
    {
        var (address, key, secret) = EmbeddedRecognitionService.Endpoint;
        var photographs = EmbeddedContentService.Running?.ListSeedPhotographs().Select(p => p.FilePath).ToList() ?? [];
        return new ARSceneOptions { ServerAddress = address, AppKey = key, AppSecret = secret, Photographs = photographs };
    }
}
