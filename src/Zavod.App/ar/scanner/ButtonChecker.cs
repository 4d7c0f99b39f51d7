using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;

namespace Zavod.App.AR.Scanner;

/// <summary>
/// The close-button timer: follows the current target and shows the close button once the target
/// has stayed lost for the change-mode time without being found again.
/// </summary>
public class ButtonChecker : Component
{
    // One pair of handlers for the whole process, reused for every target; they touch only the
    // process-wide timer state, so a target left from a closed visit cannot reach a destroyed object.
    private static readonly Action OnTargetFound = () =>
    {
        isTargetLost = false;
        currentSeconds = 0;
    };

    private static readonly Action OnTargetLost = () => isTargetLost = true;

    public static bool isTargetLost;

    public static float currentSeconds;

    /// <summary>The object to show.</summary>
    public GameObject? closeButton { get; set; }

    /// <summary>Seconds of loss before the close button shows; taken from the settings when it starts.</summary>
    public float secondsForExit { get; set; }

    /// <summary>Follows <paramref name="controller"/>; only the settings may ask.</summary>
    public static void SetTargetControllerEvent(Type accessor, ImageTargetHooks? controller)
    {
        if (accessor != typeof(GeneralSettings) || controller is null)
        {
            return;
        }

        controller.TargetFound += OnTargetFound;
        controller.TargetLost += OnTargetLost;
    }

    protected override void Start() => secondsForExit = GeneralSettings.secondsForChangeMode;

    protected override void Update()
    {
        if (isTargetLost)
        {
            currentSeconds += Time.DeltaTime;
        }

        if (currentSeconds >= secondsForExit)
        {
            currentSeconds = 0;
            if (closeButton.IsAlive())
            {
                closeButton.SetActive(true);
            }

            isTargetLost = false;
        }
    }
}
