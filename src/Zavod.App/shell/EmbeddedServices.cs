using Zavod.App.AR;
using Zavod.App.Content;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;

namespace Zavod.App.Shell;

/// <summary>
/// The services the application runs in its own process when the settings name no hosts: content
/// first, beside the logo; recognition as soon as the content's seed photographs exist, since they are
/// its targets. Later starts load the stored target models in well under a second; the first start
/// rates and stores the photographs on all but two cores, in the background, so the frame thread and
/// the content service keep theirs, and holds that work for the first moment of the menu, while its
/// first pictures arrive.
/// </summary>
public static class EmbeddedServices
{
    /// <summary>How long a first launch's seeding waits when the menu appears: its first pictures (about 0.2 s) come first.</summary>
    private static readonly TimeSpan MenuFirstSeconds = TimeSpan.FromSeconds(0.6);

    /// <summary>Completes when the content service has started or failed to.</summary>
    public static Task ContentStarted { get; private set; } = Task.CompletedTask;

    public static bool IsStarted { get; private set; }

    /// <summary>Cancelled by <see cref="StopAsync"/>: starts still under way end instead of finishing after the stop.</summary>
    private static CancellationTokenSource stopping = new();

    private static Task recognitionStarted = Task.CompletedTask;

    /// <summary>Starts the services once <paramref name="after"/> completes (the first frame is on the screen); not at all if it is cancelled.</summary>
    public static void Start(Task? after = null)
    {
        IsStarted = true;
        stopping = new CancellationTokenSource();
        var token = stopping.Token;
        SceneManager.SceneLoaded += HoldBuildingForTheMenu;
        ContentStarted = Task.Run(async () =>
        {
            if (after is not null && await after.ContinueWith(t => t.IsCompletedSuccessfully, TaskScheduler.Default) is false)
            {
                return;
            }

            await StartContentAsync(token);
        });
        BackendConstants.ExpectHost(ContentStarted);
        recognitionStarted = Task.Run(async () =>
        {
            await ContentStarted;
            if (!token.IsCancellationRequested)
            {
                await EnsureRecognitionAsync();
            }
        });
    }

    /// <summary>Starts the recognition service now if it is not running; for the scenes that scan.</summary>
    public static async Task EnsureRecognitionAsync()
    {
        await ContentStarted;
        try
        {
            await EmbeddedRecognitionService.StartIfNeededAsync(stopping.Token);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The embedded recognition service could not start");
        }
    }

    /// <summary>
    /// Stops both services, also while they are still starting (a window closed during a first launch):
    /// the starts are cancelled and waited for, so nothing of theirs runs on after the stop.
    /// </summary>
    public static async Task StopAsync()
    {
        await stopping.CancelAsync();
        await ContentStarted;

        // Once to cut short a start under way, once more for one that began meanwhile.
        await EmbeddedRecognitionService.StopAsync();
        await recognitionStarted;
        await EmbeddedRecognitionService.StopAsync();
        await EmbeddedContentService.StopAsync();

        // A later start (a scene that scans, a service brought back) is a new one.
        stopping = new CancellationTokenSource();
    }

    private static void HoldBuildingForTheMenu(Scene scene)
    {
        if (scene.Name != SceneNames.MainMenu)
        {
            return;
        }

        SceneManager.SceneLoaded -= HoldBuildingForTheMenu;
        EmbeddedRecognitionService.HoldBuilding(MenuFirstSeconds);
    }

    private static async Task StartContentAsync(CancellationToken stop)
    {
        try
        {
            await EmbeddedContentService.StartIfNeededAsync(stop);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Stopped while it started; a later start seeds what is missing.
        }
        catch (Exception exception)
        {
            // The reader shows empty pages without its service; the scanner and the rest still run.
            Log.Exception(exception, "The embedded content service could not start");
        }
    }
}
