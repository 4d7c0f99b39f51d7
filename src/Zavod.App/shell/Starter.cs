using Zavod.App.AR.Scanner;
using Zavod.App.AR.Tutorial;
using Zavod.Engine.Display;
using Zavod.Engine.Files;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;

namespace Zavod.App.Shell;

/// <summary>
/// Shows the logo once per process: prepares the process on its first start (clears the AR videos of
/// the previous run, sets the scanner flags, portrait), waits <see cref="secondsForWait"/> and then
/// opens the menu scene, or, where it is not the splash screen, releases the help overlay and hides.
/// </summary>
public class Starter : Component
{
    public const float secondsForWait = 2.5f;

    /// <summary>Process-wide: true once any starter has finished its logo.</summary>
    public static bool ranOnce;

    public bool splashScreenScene;

    public float currentSeconds;

    public void OnLogoFinished()
    {
        ranOnce = true;
        if (splashScreenScene)
        {
            SceneManager.LoadScene(SceneNames.MainMenu);
            return;
        }

        HelpMenu.controlBlock = false;
        GameObject.SetActive(false);
    }

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        if (ranOnce)
        {
            GameObject.SetActive(false);
            return;
        }

        var folder = AppFolders.PersistentDataPath;
        Log.Warning(folder);

        // Only the top level: the AR scene stores its downloads there, and subfolders belong to others.
        foreach (var video in Directory.GetFiles(folder, "*.mp4", SearchOption.TopDirectoryOnly))
        {
            Log.Warning(video);
            File.Delete(video);
        }

        GeneralSettings.allowForScan = false;
        HelpMenu.controlBlock = true;
        Screen.Orientation = ScreenOrientation.Portrait;
    }

    protected override void Update()
    {
        currentSeconds += Time.DeltaTime;
        if (currentSeconds >= secondsForWait)
        {
            currentSeconds = 0;
            OnLogoFinished();
        }
    }
}
