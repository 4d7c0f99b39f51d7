/*
 * Checks GeneralSettings, the fading controls overlay and ButtonChecker in the AR scene that
 * ScannerRig builds. Some tests call the settings directly and step frames through a fade; others
 * use LoseTheTrackedPrint to get a target recognised and then lost, and measure the loss on the
 * engine's clock. The state is largely static and outlives a scene, so each test starts with a new
 * rig, which resets the scanner.
 */
using Zavod.App.AR.Scanner;
using Zavod.App.Shell;
using Zavod.AR.Tracking;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.AR;

/// <summary>The AR scene's settings, their switcher and the close-button timer, in the built scene.</summary>
public sealed class SceneSettingsTests
{
    private static readonly string Meta = ScannerRig.Meta("http://127.0.0.1/videos/a-name-long-enough-for-a-file.mp4");

    [Theory]
    [InlineData(typeof(GeneralSettings))]
    [InlineData(typeof(Download))]
    [InlineData(typeof(ButtonChecker))]
    public void OnlyTheRecognitionDriverMayChangeTheCurrentTarget(Type accessor)
    {
        using var rig = new ScannerRig();
        var before = GeneralSettings.targetController;
        var other = new GameObject("other").AddComponent<ImageTargetHooks>();
        // Cleared first, so that a true value later can only come from the loss reported by the
        // new target.
        ButtonChecker.isTargetLost = false;

        // The caller passes its own type as the key. A refused type must neither replace the
        // target nor subscribe the close-button timer to it.
        GeneralSettings.SetTargetController(accessor, other);
        other.TargetLostInstantly();

        Assert.Same(before, GeneralSettings.targetController);
        Assert.False(ButtonChecker.isTargetLost, "the close-button timer did not subscribe");

        // With the accepted type the same loss reaches the timer, which shows that setting the
        // target also subscribes it.
        GeneralSettings.SetTargetController(typeof(CloudRecognizerSample), other);
        other.TargetLostInstantly();
        Assert.Same(other, GeneralSettings.targetController);
        Assert.True(ButtonChecker.isTargetLost);
    }

    [Fact]
    public void ShowingTheOverlayDuringAHideCancelsIt()
    {
        using var rig = new ScannerRig();
        var overlay = rig.Settings.button!;
        var image = overlay.GetComponent<Image>()!;
        rig.Settings.SetChange(true);
        rig.Host.Step(40);
        Assert.Equal(1f, image.Color.A, 3);

        rig.Settings.SetChange(false);
        // Fifteen frames are 0.25 s, which leaves the fade part-way; the range below confirms that
        // the hide is really interrupted.
        rig.Host.Step(15);
        Assert.InRange(image.Color.A, 0.1f, 0.9f);
        rig.Settings.SetChange(true);
        // A full second outlasts the hide, so one left running would have switched the overlay off
        // by now.
        rig.Host.Step(60);

        Assert.True(overlay.ActiveSelf);
        Assert.Equal(1f, image.Color.A, 3);
    }

    [Fact]
    public void TwoHidesInARowEndHidden()
    {
        using var rig = new ScannerRig();
        var overlay = rig.Settings.button!;
        rig.Settings.SetChange(true);
        rig.Host.Step(40);

        rig.Settings.SetChange(false);
        rig.Host.Step(10);
        // Starts while the first hide is still fading; the two together must still end with alpha
        // 0 and the object off.
        rig.Settings.SetChange(false);
        rig.Host.Step(60);

        Assert.False(overlay.ActiveSelf);
        Assert.Equal(0f, overlay.GetComponent<Image>()!.Color.A, 3);
    }

    [Fact]
    public void SetPlayingIgnoresItsArgument()
    {
        using var rig = new ScannerRig();
        Assert.False(GeneralSettings.playing);

        // False is the telling argument, since the flag still becomes true.
        GeneralSettings.SetPlaying(false);

        Assert.True(GeneralSettings.playing);
    }

    [Fact]
    public void ReopeningTheSceneResetsTheSharedState()
    {
        using var rig = new ScannerRig();
        // Closing the help opens the gate and turns the feed on, so with the two values set below
        // the reload has something to reset.
        rig.CloseHelp();
        GeneralSettings.percents = 55;
        GeneralSettings.SetPlaying(true);
        var firstCamera = GeneralSettings.cameraDevice;

        rig.Host.LoadScene(SceneNames.ARScene);
        rig.Host.Step();

        Assert.Equal(0, GeneralSettings.percents);
        Assert.False(GeneralSettings.allowForScan);
        Assert.False(GeneralSettings.playing);
        // The statics have to point at the new scene's objects, not at those of the scene just
        // left.
        Assert.NotSame(firstCamera, GeneralSettings.cameraDevice);
        Assert.False(GeneralSettings.cameraDevice!.GameObject.ActiveSelf, "the feed is off until the help closes");
        Assert.Same(Component.FindObjectOfType<InterfaceOperator>(), GeneralSettings.interfaceOperator);
    }

    /// <summary>
    /// The two rows bracket the delay: a loss of 0.7 s is too short to show the button, one of 0.9
    /// s is long enough.
    /// </summary>
    [Theory]
    [InlineData(0.7f, false)]
    [InlineData(0.9f, true)]
    public async Task CloseButtonShowsOnlyAfterTheTargetStaysLostLongEnough(float secondsLost, bool shown)
    {
        using var rig = new ScannerRig();
        var (target, close) = await LoseTheTrackedPrint(rig);

        // The tracker needs a few frames to find the print again: the loss lasts from the lost report to the found one.
        var lostAt = Zavod.Engine.Timing.Time.TimeSinceStart;
        rig.Desk.Pose = ScannerRig.InView;
        await rig.StepUntil(() => target.IsTracked, "found at once");
        var detection = Zavod.Engine.Timing.Time.TimeSinceStart - lostAt;
        Assert.False(close.ActiveSelf);

        rig.Desk.Pose = ScannerRig.OutOfView;
        await rig.StepUntil(() => !target.IsTracked, "lost");
        lostAt = Zavod.Engine.Timing.Time.TimeSinceStart;
        // Finding the print again takes time that also counts as lost, so it is subtracted. With a
        // detection of 0.1 s, the 0.9 s row steps 0.8 x 60 = 48 frames out of view.
        rig.Host.Step((int)MathF.Round((secondsLost - detection) * 60));
        rig.Desk.Pose = ScannerRig.InView;
        await rig.StepUntil(() => target.IsTracked, "found again");
        // Checks the test's own timing: within 0.05 s the rows stay apart, at most 0.75 s against
        // at least 0.85 s.
        Assert.InRange(Zavod.Engine.Timing.Time.TimeSinceStart - lostAt, secondsLost - 0.05f, secondsLost + 0.05f);

        Assert.Equal(shown, close.ActiveSelf);
        // Finding the target clears the timer and its flag, but a close button already shown
        // stays.
        Assert.Equal(0f, ButtonChecker.currentSeconds);
        Assert.False(ButtonChecker.isTargetLost);
    }

    [Fact]
    public async Task FirstLossOfTheProcessShowsNoCloseButton()
    {
        using var rig = new ScannerRig(freshProcess: true);
        var (_, close) = await LoseTheTrackedPrint(rig);
        // Ninety frames are 1.5 s, well beyond the 0.9 s that shows the button after a later loss.
        rig.Host.Step(90);

        Assert.False(close.ActiveSelf);
        // The swallowed loss uses up the flag, so the next one counts.
        Assert.False(ImageTargetHooks.firstInput);
    }

    /// <summary>Recognises the print (its download fails, nothing listens at the address, and the gate stays closed) and takes it out of view; the close button.</summary>
    private static async Task<(ImageTargetHooks Target, GameObject Close)> LoseTheTrackedPrint(ScannerRig rig)
    {
        rig.CloseHelp();
        var target = await rig.Recognise(Meta);
        GeneralSettings.allowForScan = false;
        rig.Desk.Pose = ScannerRig.OutOfView;
        await rig.StepUntil(() => !target.IsTracked, "lost");
        return (target, Component.FindObjectOfType<ButtonChecker>()!.closeButton!);
    }
}
