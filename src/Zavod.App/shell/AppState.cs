using Zavod.App.AR.Playback;
using Zavod.App.AR.Scanner;
using Zavod.App.AR.Tutorial;
using Zavod.App.Content;
using Zavod.App.Videos;

namespace Zavod.App.Shell;

/// <summary>
/// The application's process-wide state, and the one place that puts it back as a fresh process has it.
/// The screens share a few statics on purpose: the content host, the last download's body, the tag
/// directory, the logo's once-flag, and in the scanner the flags, the objects a scene registers and the
/// events between its parts. They outlive the scene, so whatever one run leaves in them the next one
/// finds. A host that starts the application again in the same process (the tests, between one test
/// class and the next) calls <see cref="Reset"/>, which also resets the engine's own state.
/// <para>
/// A new static belongs in <see cref="Reset"/>, or, when it is meant to live for the process (a cache of
/// pictures drawn from the application's own code, a service running in the process), in
/// <see cref="KeptForTheProcess"/> with the reason. A test checks that every static is in one of the two.
/// </para>
/// </summary>
public static class AppState
{
    /// <summary>The statics that <see cref="Reset"/> leaves alone on purpose, by "Type.field", with the reason.</summary>
    public static IReadOnlyDictionary<string, string> KeptForTheProcess { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Zavod.App.Content.ImageCache.pictures"] = "the downloaded news pictures, kept for the run by design (under the budget)",
        ["Zavod.App.Content.ImageCache.recency"] = "the downloaded news pictures, kept for the run by design (under the budget)",
        ["Zavod.App.Content.ImageCache.<HeldBytes>k__BackingField"] = "the bytes of the pictures kept for the run",
        ["Zavod.App.Scenes.MenuIcons.Cache"] = "icons drawn in code, the same in every run",
        ["Zavod.App.Scenes.ScanHelpPictures.Cache"] = "pictures drawn in code, the same in every run",
        ["Zavod.App.Scenes.PlayerIcons.play"] = "an icon drawn in code, the same in every run",
        ["Zavod.App.Scenes.PlayerIcons.pause"] = "an icon drawn in code, the same in every run",
        ["Zavod.App.Scenes.MainMenuScene.sideMenuMark"] = "an icon drawn in code, the same in every run",
        ["Zavod.App.Scenes.LogoMark.prepared"] = "the logo's mark drawn ahead while the window opens, taken once by the launch scene",
        ["Zavod.App.Scenes.LogoMark.preparedSize"] = "the logo's mark drawn ahead while the window opens, taken once by the launch scene",
        ["Zavod.App.Info.HistoryPictures.painting"] = "the history page's pictures, drawn in code once per process",
        ["Zavod.App.AR.Scanner.Download.quitHooked"] = "the process-exit hook is made once per process",
        ["Zavod.App.Content.EmbeddedContentService.running"] = "a service running in the process; stopped by its StopAsync",
        ["Zavod.App.Content.EmbeddedContentService.interrupted"] = "a service of the process interrupted on purpose, until its ResumeAsync",
        ["Zavod.App.Shell.EmbeddedServices.<ContentStarted>k__BackingField"] = "the start of the services running in the process; stopped by EmbeddedServices.StopAsync",
        ["Zavod.App.Shell.EmbeddedServices.<IsStarted>k__BackingField"] = "the start of the services running in the process; stopped by EmbeddedServices.StopAsync",
        ["Zavod.App.Shell.EmbeddedServices.stopping"] = "the start of the services running in the process; stopped by EmbeddedServices.StopAsync",
        ["Zavod.App.Shell.EmbeddedServices.recognitionStarted"] = "the start of the services running in the process; stopped by EmbeddedServices.StopAsync",
        ["Zavod.App.AR.EmbeddedRecognitionService.startCancel"] = "a service running in the process; stopped by its StopAsync",
        ["Zavod.App.AR.EmbeddedRecognitionService.running"] = "a service running in the process; stopped by its StopAsync",
        ["Zavod.App.AR.EmbeddedRecognitionService.starting"] = "a service running in the process; stopped by its StopAsync",
        ["Zavod.App.AR.EmbeddedRecognitionService.ready"] = "a service running in the process; stopped by its StopAsync",
        ["Zavod.App.AR.EmbeddedRecognitionService.failed"] = "a service running in the process; stopped by its StopAsync",
        ["Zavod.App.AR.EmbeddedRecognitionService.expectedTargets"] = "a service running in the process; stopped by its StopAsync",
    };

    /// <summary>Puts the engine and every static of the application back as a fresh process has them.</summary>
    public static void Reset()
    {
        Engine.Engine.Reset();
        ResetContent();
        ResetShell();
        ResetScanner();
    }

    /// <summary>The scanner's part alone, as each opening of a scanner on one host in tests wants it.</summary>
    public static void ResetScanner()
    {
        GeneralSettings.ResetStatics();
        ButtonChecker.isTargetLost = false;
        ButtonChecker.currentSeconds = 0;
        CloudRecognizerSample.ResetStatics();
        Download.ResetStatics();
        ImageTargetHooks.ResetStatics();
        HelpMenu.ResetStatics();
        VideoPlayerCanvas.ResetStatics();
        VideoPlayerController.ResetStatics();
        VideoUI.enable = false;
        VideoUI.ResetSec();
        ChangeVideoMode.isFound = false;
        ChangeVideoMode.isLost = false;
    }

    private static void ResetContent()
    {
        BackendConstants.SetEndpoint(null);
        BackendConstants.ExpectHost(Task.CompletedTask);
        GetRequests.response = string.Empty;
        TagsController.tagsList.Clear();
        TagsController.response = string.Empty;
        ImageCache.ResetStatics();
    }

    private static void ResetShell()
    {
        AppSettings.ResetStatics();
        Starter.ranOnce = false;
        MenuNavigator.ResetStatics();
        VideoActivator.ResetStatics();
    }
}
