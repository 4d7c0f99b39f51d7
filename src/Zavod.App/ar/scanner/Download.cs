using System.Collections;
using Zavod.AR.Tracking;
using Zavod.Engine.Logging;
using Zavod.Engine.Net;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;

namespace Zavod.App.AR.Scanner;

/// <summary>
/// The download manager on a loading panel: fetches a target's video into the persistent data
/// folder while the abort button is shown, then re-arms the scanner so that the next sighting
/// plays the stored video. One panel serves one download and is destroyed after it.
/// </summary>
public class Download : Component
{
    private static Download? active;
    private static bool quitHooked;
    private string? partialPath;
    private HttpRequest? transfer;

    /// <summary>Raised when a download has succeeded and when one is aborted. Lives for the process.</summary>
    public static event Action isDownloaded = delegate { };

    /// <summary>The abort button, taken from the scene's interface switcher when a download starts.</summary>
    public GameObject? abortButton { get; private set; }

    /// <summary>The recognition driver that asked for the download.</summary>
    public CloudRecognizerSample? cloudRecognizer { get; private set; }

    /// <summary>Starts fetching <paramref name="site"/> into <paramref name="path"/>; <paramref name="targetController"/> is not used.</summary>
    public void DownloadFile(string site, string path, ImageTargetController? targetController, CloudRecognizerSample crs)
    {
        abortButton = FindObjectOfType<InterfaceOperator>()?.abortButton;
        if (abortButton.IsAlive())
        {
            abortButton.SetActive(true);
            if (abortButton.GetComponentInChildren<LoadingAborter>(includeInactive: true) is { } aborter)
            {
                aborter.downloader = this;
            }
        }

        StartRoutine(Transfer(site, path, crs));
    }

    /// <summary>Cancels the download (its partial file goes with it) and re-arms the scanner.</summary>
    public void AbortProcess()
    {
        if (transfer is { } running)
        {
            running.Abort();
            Forget(running);
            DeletePartial();
        }

        RaiseDownloaded();
        Rearm();
        if (abortButton.IsAlive())
        {
            abortButton.SetActive(false);
        }

        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // Leaving the scene mid-transfer: nothing is left to finish it, so it is stopped here. Only
        // this panel's own transfer: the driver may already hold the next panel's.
        if (transfer is { IsDone: false } running)
        {
            running.Abort();
        }

        if (transfer is not null)
        {
            Forget(transfer);
        }

        DeletePartial();
        if (ReferenceEquals(active, this))
        {
            active = null;
        }
    }

    private static void RaiseDownloaded()
    {
        foreach (var handler in isDownloaded.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "A handler of isDownloaded failed");
            }
        }
    }

    private static void AbortOnQuit(object? sender, EventArgs e)
    {
        // The process is ending: the transfer's thread may not get to clean up, so the part file goes now.
        if (active is { } download)
        {
            download.transfer?.Abort();
            download.DeletePartial();
        }
    }

    private IEnumerator Transfer(string site, string path, CloudRecognizerSample crs)
    {
        cloudRecognizer = crs;
        active = this;
        if (!quitHooked)
        {
            quitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += AbortOnQuit;
        }

        // The body goes to a part file that is moved into place only when whole, so a file at the
        // path is always a complete video, whatever happens to the transfer.
        partialPath = path + ".part";
        DeletePartial();
        partialPath = path + ".part";
        var request = HttpRequest.GetFile(site, partialPath);
        transfer = request;
        crs.request = request;
        yield return request.SendRequest();

        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error(request.Error ?? "Download failed");
            DeletePartial();

            // The abort button stays the way on; the panel says what happened.
            GetComponent<Loading>()?.ShowFailed();
        }
        else if (MoveIntoPlace(path))
        {
            if (abortButton.IsAlive())
            {
                abortButton.SetActive(false);
            }

            GeneralSettings.percents = 100;
            Forget(request);
            Log.Info("success");
            StartRoutine(Complete());
        }

        Log.Info(request.IsDone.ToString());
        if (!request.IsDone)
        {
            Log.Info(request.DownloadProgress.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Log.Info(request.IsDone.ToString());
        }

        yield return null;
        Forget(request);
    }

    /// <summary>Clears the driver's request if it is still this one's.</summary>
    private void Forget(HttpRequest request)
    {
        if (cloudRecognizer is { } crs && ReferenceEquals(crs.request, request))
        {
            crs.request = null;
        }
    }

    private bool MoveIntoPlace(string path)
    {
        try
        {
            File.Move(partialPath!, path, overwrite: true);
            partialPath = null;
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The downloaded video could not be stored at {path}: {exception.Message}");
            DeletePartial();
            GetComponent<Loading>()?.ShowFailed();
            return false;
        }
    }

    private IEnumerator Complete()
    {
        RaiseDownloaded();
        yield return new WaitForSeconds(3);
        Rearm();
        Destroy(GameObject);
    }

    private void Rearm()
    {
        GeneralSettings.allowForScan = true;
        GeneralSettings.percents = 0;
        GeneralSettings.interfaceOperator?.EnableScan();
        if (GeneralSettings.targetController is { IsDestroyed: false, IsTracked: true } target)
        {
            Log.Error("TRACKING");
            target.IsTracked = false;
            target.TargetLostInstantly();
        }
    }

    private void DeletePartial()
    {
        if (partialPath is null)
        {
            return;
        }

        try
        {
            File.Delete(partialPath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The partial download {partialPath} could not be removed: {exception.Message}");
        }

        partialPath = null;
    }

    /// <summary>Back to a fresh process: part of <see cref="Shell.AppState.Reset"/>. The process-exit hook stays: it is made once per process.</summary>
    internal static void ResetStatics()
    {
        active = null;
        isDownloaded = delegate { };
    }
}
