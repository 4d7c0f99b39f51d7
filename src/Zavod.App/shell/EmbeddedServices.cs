using Zavod.App.AR;
using Zavod.App.Content;
using Zavod.Engine.Logging;

namespace Zavod.App.Shell;

/// <summary>
/// The services the application runs in its own process when the settings name no hosts: content
/// first, beside the logo; recognition later, since its targets are the content's photographs and
/// loading them is heavy work that must not compete with the menu's first seconds.
/// </summary>
public static class EmbeddedServices
{
    private static readonly TimeSpan RecognitionStartDelay = TimeSpan.FromSeconds(8);

    /// <summary>Completes when the content service has started or failed to.</summary>
    public static Task ContentStarted { get; private set; } = Task.CompletedTask;

    public static bool IsStarted { get; private set; }

    public static void Start()
    {
        IsStarted = true;
        ContentStarted = Task.Run(StartContentAsync);
        BackendConstants.ExpectHost(ContentStarted);
        _ = Task.Run(async () =>
        {
            await ContentStarted;
            await Task.Delay(RecognitionStartDelay);
            await EnsureRecognitionAsync();
        });
    }

    /// <summary>Starts the recognition service now if it is not running; for the scenes that scan.</summary>
    public static async Task EnsureRecognitionAsync()
    {
        await ContentStarted;
        try
        {
            await EmbeddedRecognitionService.StartIfNeededAsync();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The embedded recognition service could not start");
        }
    }

    public static async Task StopAsync()
    {
        await EmbeddedRecognitionService.StopAsync();
        await EmbeddedContentService.StopAsync();
    }

    private static async Task StartContentAsync()
    {
        try
        {
            await EmbeddedContentService.StartIfNeededAsync();
        }
        catch (Exception exception)
        {
            // The reader shows empty pages without its service; the scanner and the rest still run.
            Log.Exception(exception, "The embedded content service could not start");
        }
    }
}
