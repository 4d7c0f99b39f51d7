using System.Collections;
using Zavod.App.AR.Playback;
using Zavod.App.AR.Scanner;
using Zavod.App.AR.Tutorial;
using Zavod.App.Scenes;
using Zavod.AR.Camera;
using Zavod.AR.Rendering;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.Soak.Bench;

/// <summary>
/// The visitor at the scanner: skips the help, lays a print on the simulated desk, waits for its video
/// (downloaded the first time) to play on it, takes the print away for the full-screen video, closes it,
/// maybe scans another print, and goes back to the menu. While the recognition service is away it keeps a
/// print in view until the service is back and the print is recognised.
/// </summary>
internal sealed class ArVisit(Random random, Func<ServiceOutage?> outage)
{
    /// <summary>Where the whole print fits the portrait window's cut of the camera picture.</summary>
    private static readonly DeskPose InView = DeskPose.Default with { Distance = 0.55f };

    private static SimulatedDesk? Desk => GeneralSettings.cameraDevice is { IsDestroyed: false } camera ? camera.SimulatedDesk : null;

    public IEnumerator Run()
    {
        yield return Wait.Until(() => Component.FindObjectOfType<HelpMenu>() is not null, 10);
        yield return Wait.Seconds(1);
        SoakRun.Action("scanner: skip the help");
        Component.FindObjectOfType<HelpMenu>()?.Skip();
        var ready = new WaitResult();
        yield return Wait.Until(() => Desk is not null && GeneralSettings.allowForScan, 15, ready);
        if (!ready.Met)
        {
            SoakRun.Action("scanner: no camera or no scanning after 15 s; back to the menu");
            yield return Leave();
            yield break;
        }

        if (outage() is { Service: Faults.Recognition } away)
        {
            yield return ScanUntilRecovered(away);
        }

        var prints = RepeatRun.Options?.Repeat == RepeatAction.Ar ? 1 : 1 + random.Next(2);
        for (var i = 0; i < prints; i++)
        {
            yield return Print(i > 0 || random.Next(2) == 0);
        }

        if (RepeatRun.Options?.Repeat == RepeatAction.Ar)
        {
            RepeatRun.Cycle("scanner visit");
        }

        yield return Leave();
    }

    private static IEnumerator Leave()
    {
        SoakRun.Action("scanner: back to the menu");
        Component.FindObjectOfType<ARSceneExit>()?.BackToMenu();
        yield return Wait.Seconds(1);
    }

    private static void Lay(DeskPose pose)
    {
        if (Desk is { } desk)
        {
            desk.Pose = pose;
        }
    }

    private static bool PlayingOnPrint() =>
        VideoPlayerController.controller is { IsDestroyed: false, videoPlayer: { IsPlaying: true, Texture: not null } player } &&
        player.GetComponent<MeshRenderer>() is { Enabled: true } &&
        GeneralSettings.targetController is { IsTracked: true };

    /// <summary>The video has left the print for the whole window: the camera is off and the player draws on the screen.</summary>
    private static bool FullScreen() =>
        VideoPlayerController.controller is { IsDestroyed: false, videoPlayer.RenderMode: VideoRenderMode.CameraNearPlane } &&
        GeneralSettings.cameraDevice is { GameObject.ActiveSelf: false };

    private IEnumerator ScanUntilRecovered(ServiceOutage away)
    {
        SoakRun.Action("scanner: a print in view while the recognition service is away");
        Lay(InView);
        yield return Wait.Until(() => away.RecoveredAt is not null, 120);
    }

    private IEnumerator Print(bool another)
    {
        if (another)
        {
            SoakRun.Action("scanner: the next print");
            Component.FindObjectOfType<NextPhotographKey>()?.ShowNext();
        }

        SoakRun.Action("scanner: print on the desk");
        Lay(InView);
        var playing = new WaitResult();
        yield return Wait.Until(PlayingOnPrint, 90, playing);
        if (!playing.Met)
        {
            SoakRun.Action("scanner: no video on the print after 90 s");
            Lay(InView with { OnDesk = false });
            yield break;
        }

        for (var i = 0; i < 3; i++)
        {
            SoakRun.Action("scanner: the print tilted");
            Lay(InView with { TiltX = (float)(random.NextDouble() * 30) - 15, TiltY = (float)(random.NextDouble() * 20) - 10 });
            yield return Wait.Seconds(1);
        }

        // The first loss of the application's life is let pass: then the print comes back and goes again.
        SoakRun.Action("scanner: print off the desk");
        Lay(InView with { OnDesk = false });
        var full = new WaitResult();
        yield return Wait.Until(FullScreen, 2.5, full);
        if (!full.Met)
        {
            Lay(InView);
            yield return Wait.Until(PlayingOnPrint, 10);
            yield return Wait.Seconds(1);
            Lay(InView with { OnDesk = false });
            yield return Wait.Until(FullScreen, 5, full);
        }

        if (!full.Met)
        {
            SoakRun.Action("scanner: no full-screen video after the print left");
            yield break;
        }

        SoakRun.Action("scanner: full-screen video");
        yield return Wait.Seconds(3);
        var close = SceneManager.ActiveScene.RootObjects.Select(r => r.FindInTree("Close Button", activeOnly: true)).FirstOrDefault(c => c is not null);
        yield return Wait.Until(() => close is { ActiveInHierarchy: true }, 5);
        if (close?.GetComponent<Button>() is { } button)
        {
            SoakRun.Action("scanner: close the video");
            button.Press();
        }

        yield return Wait.Seconds(1);
    }
}
