using Zavod.App.AR.Scanner;
using Zavod.App.News;
using Zavod.App.Shell;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;

namespace Zavod.Soak.Bench;

/// <summary>
/// The scripted visitor's hands in the scene that is running: it measures every frame, walks the menu or
/// the scanner, and answers an outage by going where its recovery shows (a fresh menu, whose feed must load
/// once the content service is back; the scanner, which must recognise once the recognition service is back).
/// </summary>
internal sealed class Visitor : Component
{
    public static Faults? Faults { get; set; }

    public static Random Random { get; set; } = new(18);

    public static double EndAt { get; set; }

    /// <summary>The outage this visitor has already answered by changing scene.</summary>
    private static ServiceOutage? answered;

    private Routine? script;

    protected override void Start()
    {
        if (Scene == SceneNames.MainMenu)
        {
            script = StartRoutine(new MenuVisit(Random, () => Faults?.Current).Run());
        }
        else if (Scene == SceneNames.ARScene)
        {
            script = StartRoutine(new ArVisit(Random, () => Faults?.Current).Run());
        }
    }

    protected override void Update()
    {
        SoakRun.Frame();
        if (SoakRun.Now >= EndAt)
        {
            script?.Stop();
            return;
        }

        if (Faults?.Current is not { } outage)
        {
            return;
        }

        if (!ReferenceEquals(answered, outage))
        {
            answered = outage;
            script?.Stop();
            SoakRun.Action($"answering the {outage.Service} outage");
            SceneManager.LoadScene(outage.Service == Faults.Content ? SceneNames.MainMenu : SceneNames.ARScene);
            return;
        }

        if (outage.ReturnedAt is not { } returned)
        {
            if (outage.Service == Faults.Recognition && FindObjectOfType<ARScan>() is { text.Text: ARScan.OfflinePrompt, IsActiveAndEnabled: true })
            {
                outage.OfflinePromptShown = true;
            }

            return;
        }

        if (outage.Service == Faults.Content && Scene == SceneNames.MainMenu &&
            FindObjectOfType<MainMenuController>() is { mainArticleDisplayed: true })
        {
            Faults.MarkRecovered(outage, SoakRun.Now);
            SoakRun.Action($"the feed loaded {SoakRun.Now - returned:0.00} s after the content service came back");
        }
        else if (outage.Service == Faults.Recognition && Scene == SceneNames.ARScene &&
            FindObjectOfType<CloudRecognizerSample>() is { resolveInfo.TargetName: not "-" })
        {
            Faults.MarkRecovered(outage, SoakRun.Now);
            SoakRun.Action($"the scanner recognised a print {SoakRun.Now - returned:0.00} s after the recognition service came back");
        }
    }

    private string Scene => SceneManager.ActiveScene.Name;
}
