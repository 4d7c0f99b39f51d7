/*
 * Drives the scanner's interface on a ScannerInterfaceRig and checks the loading panel, scan-line
 * hint, offline prompt, button highlight, player canvas binding and controls overlay. Each test
 * builds its own rig, whose constructor replaces AppSettings and resets the process-wide scanner
 * state, so tests change settings and statics only after it exists. Animations advance by stepped
 * frames, which makes their timings exact, while the offline test waits in real time for socket
 * results.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Zavod.App.AR.Playback;
using Zavod.App.AR.Scanner;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.Engine.Logging;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.AR;

public sealed class ScannerInterfaceTests
{
    /// <summary>
    /// Each row gives the percents, the bar's fill, the text and the title. The 99 row guards the
    /// boundary: the title changes at 100 and not before.
    /// </summary>
    public static TheoryData<int, float, string, string> Progress => new()
    {
        { 0, 0f, "0%", Loading.LoadingTitle },
        { 37, 0.37f, "37%", Loading.LoadingTitle },
        { 99, 0.99f, "99%", Loading.LoadingTitle },
        { 100, 1f, "100%", Loading.DoneTitle },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void LoadingPanelShowsThePercentsAsABarAndANumber(int percents, float fill, string text, string title)
    {
        using var rig = new ScannerInterfaceRig();
        var panel = rig.StartLoadingPanel();
        // The panel takes its value from this static during a frame, so a step has to follow the
        // assignment before anything is read.
        GeneralSettings.percents = percents;
        rig.Host.Step();

        Assert.Equal(fill, panel.logo!.FillAmount, 0.001f);
        Assert.Equal(text, panel.text!.Text);
        Assert.Equal(title, panel.title!.Text);
        // The "All right" line is logged at error level, and only the 100 row may produce it.
        Assert.Equal(percents >= 100, rig.Host.LogContains("All right", LogLevel.Error));
        Assert.True(rig.Host.LogContains("==============="));
    }

    [Fact]
    public void AFailedDownloadSaysSoAndKeepsItsLastProgress()
    {
        using var rig = new ScannerInterfaceRig();
        var panel = rig.StartLoadingPanel();
        GeneralSettings.percents = 42;
        rig.Host.Step();

        panel.ShowFailed();
        // The percents static still holds 42, so these extra frames show that regular updates do
        // not overwrite the failure title.
        rig.Host.Step(5);

        Assert.Equal(Loading.FailedTitle, panel.title!.Text);
        Assert.Equal("42%", panel.text!.Text);
        Assert.Equal(0.42f, panel.logo!.FillAmount, 0.001f);
    }

    [Fact]
    public void SwitchingThePanelOffResetsThePercentsAndRemovesIt()
    {
        using var rig = new ScannerInterfaceRig();
        var panel = rig.StartLoadingPanel();
        GeneralSettings.percents = 64;
        rig.Host.Step();

        // Switching off is what triggers the clean-up. The panel is a copy, so its removal must
        // leave the template alive for the next download.
        panel.GameObject.SetActive(false);
        rig.Host.Step();

        Assert.Equal(0, GeneralSettings.percents);
        Assert.True(panel.GameObject.IsDestroyed);
        Assert.False(rig.Ui.LoadingPanelTemplate.IsDestroyed);
    }

    [Fact]
    public void LoadingIconTurnsClockwiseOneAndAHalfTurnsASecond()
    {
        using var rig = new ScannerInterfaceRig();
        var icon = rig.StartLoadingPanel().GetComponentInChildren<LoadingIconRotator>()!;
        rig.Host.Step();
        var before = icon.Transform.LocalRotationZ;

        // A sixth of a second: a quarter turn clockwise.
        rig.Host.Step(10, 1f / 60f);

        // Clockwise lowers the Z angle: 540 degrees a second for 1/6 s is 90. Wrapping both sides
        // keeps the comparison valid past zero; a start of 30 gives -60, compared as 300.
        Assert.Equal(Wrap(before - 90), Wrap(icon.Transform.LocalRotationZ), 0.5f);
    }

    [Fact]
    public void ScanLineSweepsDownAndUpOnceAfterTheHelpClosesThenGoes()
    {
        using var rig = new ScannerInterfaceRig();
        var line = rig.Scan.scanLine!;
        var top = line.Transform.LocalPosition.Y;
        rig.Help.Skip();

        // Counted from the close, the runs end at 1.35 s (still hidden at the top), 3.05 s (at the
        // bottom), 4.15 s (on the way up) and 4.55 s, just past the removal at 4.5 s.
        rig.Run(1.35f);
        Assert.Equal(0, line.Color.A, 0.01f);
        Assert.Equal(top, line.Transform.LocalPosition.Y, 0.5f);

        // Down by two thirds of the screen's height in 1.6 s, shown, hidden, then on its way back up
        // when it goes, 4.5 s after the close.
        rig.Run(1.7f);
        // Two thirds of the screen is 0.67 x 1920 = 1286.4 layout units, and downwards is negative
        // Y.
        var bottom = top - (0.67f * 1920);
        Assert.Equal(bottom, line.Transform.LocalPosition.Y, 1f);
        rig.Run(1.1f);
        // Being at least 100 units above the bottom proves that the return sweep has begun.
        Assert.InRange(line.Transform.LocalPosition.Y, bottom + 100, top);
        Assert.False(line.GameObject.IsDestroyed);
        rig.Run(0.4f);
        Assert.True(line.GameObject.IsDestroyed);
        Assert.DoesNotContain(rig.Host.LogEntries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void HidingTheScanInterfaceEndsTheHintForTheRestOfTheVisit()
    {
        using var rig = new ScannerInterfaceRig();
        var line = rig.Scan.scanLine!;
        rig.Help.Skip();
        // At 1.8 s the line is already visible, so the interface is hidden in the middle of the
        // hint.
        rig.Run(1.8f);
        Assert.True(line.Color.A > 0);

        GeneralSettings.interfaceOperator!.DisableScan();
        rig.Host.Step();
        GeneralSettings.interfaceOperator.EnableScan();
        // Together with the earlier 1.8 s this passes the hint's usual end at 4.5 s, so an error
        // from an animation touching a removed line would be in the log by now.
        rig.Run(4f);

        Assert.True(line.GameObject.IsDestroyed);
        Assert.DoesNotContain(rig.Host.LogEntries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public async Task PromptSaysOfflineWhileTheRecognitionServiceCannotBeReachedAndComesBackWithIt()
    {
        var port = FreePort();
        using var rig = new ScannerInterfaceRig();
        // Set after the rig, whose constructor installs fresh settings. Nothing listens on the
        // port yet, so the probe has to fail.
        AppSettings.Current = new AppSettings { RecognitionHost = $"https://127.0.0.1:{port}/" };
        var prompt = rig.Scan.text!;

        await rig.Host.StepUntilAsync(() => prompt.Text == ARScan.OfflinePrompt, TimeSpan.FromSeconds(20));

        var service = new TcpListener(IPAddress.Loopback, port);
        // Must precede Start, because address reuse is decided when the socket is bound.
        service.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        service.Start();
        try
        {
            await rig.Host.StepUntilAsync(() => prompt.Text == ARScan.Prompt, TimeSpan.FromSeconds(20));
        }
        finally
        {
            service.Stop();
        }
    }

    [Fact]
    public async Task WithTheEmbeddedServiceThePromptNeverSaysOffline()
    {
        using var rig = new ScannerInterfaceRig();
        var prompt = rig.Scan.text!;
        // Awaiting a probe here settles that the service answers before the frames run and the
        // prompt is read.
        var answered = await RecognitionReachability.ProbeAsync(CancellationToken.None);
        rig.Run(1f);

        Assert.Equal(Zavod.Engine.Os.NetworkReachability.ReachableViaLocalAreaNetwork, answered);
        Assert.Equal(ARScan.Prompt, prompt.Text);
    }

    [Fact]
    public void PressingAButtonTintsItsCaptionAndFadesInItsHighlightUntilReleased()
    {
        using var rig = new ScannerInterfaceRig();
        rig.Help.Skip();
        // Gives the help overlay time to slide aside, so that the press lands on the button
        // beneath.
        rig.Run(1.1f);
        var button = rig.Find("Help Button");
        var changer = button.GetComponent<ColorChanger>()!;
        var corners = ((RectTransform)button.Transform).GetWorldCorners();
        // Corners 0 and 2 are diagonally opposite, so their average is the centre.
        var centre = (corners[0] + corners[2]) / 2;

        rig.Host.Input.MousePosition = new Vector2(centre.X, centre.Y);
        // The button is held through the input state instead of Host.Tap, so the pressed look can
        // be checked before the release.
        rig.Host.Input.PrimaryButtonDown = true;
        rig.Run(0.2f);
        Assert.Equal(Palette.Accent, changer.textMesh!.Color);
        Assert.Equal(1, changer.image!.Color.A, 0.01f);

        rig.Host.Input.PrimaryButtonDown = false;
        rig.Run(0.2f);
        Assert.Equal(Color.White, changer.textMesh.Color);
        Assert.Equal(0, changer.image.Color.A, 0.01f);

        // The release was a click on the help button: the overlay comes back.
        Assert.Equal(1, Zavod.App.AR.Tutorial.HelpMenu.currentPage);
        rig.Run(1f);
        Assert.Equal(0, rig.Overlay.LocalPosition.X, 0.5f);
    }

    [Fact]
    public void TheBinderHandsThePlayerCanvasToTheSwitcherOnceItExistsAndRemovesItself()
    {
        using var rig = new ScannerInterfaceRig();
        rig.Host.Step(3);
        // With no player canvas in the scene the binder keeps waiting, and the reference stays
        // null.
        Assert.Null(GeneralSettings.interfaceOperator!.playerCanvas);

        var canvas = UiFactory.CreateCanvas("Video Player Canvas");
        canvas.GameObject.AddComponent<VideoPlayerCanvas>();
        rig.Host.Step(2);

        Assert.Same(canvas.GameObject, GeneralSettings.interfaceOperator.playerCanvas);
        // Only the component goes: Find would throw if the binder's object had been removed as
        // well.
        Assert.Null(rig.Find("Player Canvas Binder").GetComponent<helper>());
    }

    [Fact]
    public void TheBackgroundButtonFadesTheControlsOverlayOut()
    {
        using var rig = new ScannerInterfaceRig();
        var canvas = UiFactory.CreateCanvas("Controls Canvas", 5).Transform;
        var overlay = UiFactory.CreateImage("Controls Overlay", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), Color.White);
        rig.Settings.button = overlay.GameObject;
        // Fully transparent, yet it still receives the tap.
        var background = UiFactory.CreateFill("Background", canvas, new Color(0, 0, 0, 0));
        background.GameObject.AddComponent<Button>();
        background.GameObject.AddComponent<Background>();
        rig.Help.Skip();
        rig.Run(1.1f);

        // The overlay covers 440 to 640 by 860 to 1060 around the screen's centre, so this point
        // hits the background alone.
        rig.Host.Tap(new Vector2(100, 1800));
        // The overlay stays active while it fades: still on at 0.25 s, off by 0.6 s.
        rig.Run(0.25f);
        Assert.True(overlay.GameObject.ActiveSelf);
        rig.Run(0.35f);

        Assert.False(overlay.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The remainder keeps the sign of its left operand in C#, so a turn is added and the remainder
    /// taken again: -90 becomes 270, and 360 becomes 0.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360) + 360) % 360;

    /// <summary>
    /// Binds to a port the system picks, notes its number and releases it, so the caller gets an
    /// address where nothing is listening.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
