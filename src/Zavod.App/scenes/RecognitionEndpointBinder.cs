using Zavod.App.AR;
using Zavod.App.Shell;
using Zavod.AR.Recognition;
using Zavod.Engine.Scenes;

namespace Zavod.App.Scenes;

/// <summary>
/// Gives the cloud recognizer the embedded service's address as soon as that service runs: the
/// scene never waits for it, and the first requests before it is up simply come back unanswered.
/// </summary>
public sealed class RecognitionEndpointBinder : Component
{
    public CloudRecognizer? recognizer { get; set; }

    // Only the application's own services are hurried; a host that did not start them (a test) keeps its own.
    protected override void Start()
    {
        if (EmbeddedServices.IsStarted)
        {
            _ = EmbeddedServices.EnsureRecognitionAsync();
        }
    }

    protected override void Update()
    {
        if (recognizer is null || !string.IsNullOrEmpty(recognizer.ServerAddress))
        {
            Enabled = false;
            return;
        }

        var (address, key, secret) = EmbeddedRecognitionService.Endpoint;
        if (!string.IsNullOrEmpty(address))
        {
            recognizer.ServerAddress = address;
            recognizer.AppKey = key;
            recognizer.AppSecret = secret;
            Enabled = false;
        }
    }
}
