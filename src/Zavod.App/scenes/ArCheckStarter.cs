using Zavod.App.AR;
using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.DevScenes.ArCheck;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;

namespace Zavod.App.Scenes;

/// <summary>
/// Opens the AR check once the embedded recognition service can answer. Until then the window draws
/// from its first frame and the preparing card says what it waits for, with its progress, instead of a
/// black window while the service rates its targets on a first start.
/// </summary>
public sealed class ArCheckStarter : Component
{
    /// <summary>How long the check waits for the service before it tracks the simulated print alone.</summary>
    public const float PatienceSeconds = 90;

    public ScannerPreparing? preparing;

    public Scene? scene;

    /// <summary>What starts the service: the embedded one unless set otherwise.</summary>
    public Func<Task> start = EmbeddedServices.EnsureRecognitionAsync;

    private Task? starting;
    private float waited;
    private bool built;

    protected override void Update()
    {
        if (built || scene is null)
        {
            return;
        }

        starting ??= start();
        waited += Zavod.Engine.Timing.Time.DeltaTime;
        var ready = starting is { IsCompleted: true } && (preparing?.IsReady ?? true);
        if (!ready && waited < PatienceSeconds)
        {
            return;
        }

        built = true;
        if (EmbeddedRecognitionService.Running is null || !ready)
        {
            Log.Warning("The recognition service is not ready; the AR check tracks the simulated print directly");
        }

        var (address, key, secret) = EmbeddedRecognitionService.Endpoint;
        var photos = EmbeddedContentService.Running?.ListSeedPhotographs();
        ArCheckScene.Build(scene, new ArCheckOptions
        {
            ServerAddress = address,
            AppKey = key,
            AppSecret = secret,
            PhotographPath = photos is { Count: > 0 } ? photos[0].FilePath : string.Empty,
        });

        // The card and its backdrop give way to the check's own camera picture.
        GameObject.SetActive(false);
    }
}
