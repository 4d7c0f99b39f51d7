using Zavod.AR.Tracking;
using Zavod.Engine.Logging;

namespace Zavod.App.AR.Scanner;

/// <summary>
/// The scanner's image-target component: turns the tracker's reports into the per-target events
/// and the process-wide <see cref="Found"/> and <see cref="Lost"/>, swallows the first loss of the
/// process, writes the scanner's flow markers and shows the target's object as
/// <see cref="ImageTargetController.ActiveControl"/> says.
/// </summary>
public class ImageTargetHooks : ImageTargetController
{
    /// <summary>While true, the next loss of a target with loss subscribers is swallowed. Set once per process.</summary>
    public static bool firstInput = true;

    /// <summary>Raised when any target becomes tracked, before its own <see cref="ImageTargetController.TargetFound"/>.</summary>
    public static event Action Found = delegate { };

    /// <summary>Raised when any target stops being tracked, before its own <see cref="ImageTargetController.TargetLost"/>.</summary>
    public static event Action Lost = delegate { };

    /// <summary>The target has been found at least once.</summary>
    public bool firstFound { get; private set; }

    protected override void OnTracking(bool status)
    {
        if (status != IsTracked)
        {
            if (status)
            {
                ReportFound();
            }
            else
            {
                ReportLost();
            }
        }

        // Taken over only now: the handlers above still see the old status.
        IsTracked = status;
        if (IsTracked)
        {
            ApplyTrackedPose();
        }
    }

    private void ReportFound()
    {
        if (ActiveControl == ActiveControlStrategy.HideWhenNotTracking || (ActiveControl == ActiveControlStrategy.HideBeforeFirstFound && !firstFound))
        {
            GameObject.SetActive(true);
        }

        firstFound = true;
        if (!HasTargetFoundHandlers)
        {
            return;
        }

        Log.Error("FOUND");
        Raise(Found, "Found");
        TargetFoundInstantly();
    }

    private void ReportLost()
    {
        // The object stays active on a loss, whatever the strategy says.
        if (!HasTargetLostHandlers)
        {
            return;
        }

        if (firstInput)
        {
            firstInput = false;
            return;
        }

        Log.Error("LOST");
        Raise(Lost, "Lost");
        TargetLostInstantly();
    }

    /// <summary>Back to a fresh process: part of <see cref="Shell.AppState.Reset"/>.</summary>
    internal static void ResetStatics()
    {
        firstInput = true;
        Found = delegate { };
        Lost = delegate { };
    }
}
