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

    /// <summary>Starts the services once <paramref name="after"/> completes (the first frame is on the screen); not at all if it is cancelled.</summary>
    public static void Start(Task? after = null)
    {
        IsStarted = true;
        SceneManager.SceneLoaded += HoldBuildingForTheMenu;
        ContentStarted = Task.Run(async () =>
        {
            if (after is not null && await after.ContinueWith(t => t.IsCompletedSuccessfully, TaskScheduler.Default) is false)
            {
                return;
            }

            await StartContentAsync();
        });
        BackendConstants.ExpectHost(ContentStarted);
        _ = Task.Run(async () =>
        {
            await ContentStarted;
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

    private static void HoldBuildingForTheMenu(Scene scene)
    {
        if (scene.Name != SceneNames.MainMenu)
        {
            return;
        }

        SceneManager.SceneLoaded -= HoldBuildingForTheMenu;
        EmbeddedRecognitionService.HoldBuilding(MenuFirstSeconds);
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
