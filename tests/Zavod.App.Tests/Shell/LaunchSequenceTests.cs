/*
 * Checks the application's launch on a headless host: the Starter component that prepares the
 * application and times the logo, the setter that forces a screen orientation, the move to the
 * menu scene, and the launch scene's own text and mark. Tests create a component, step the host by
 * frames of a chosen length and read the outcome from static flags, screen and time settings, the
 * log and the current scene's name. Because those flags are static, the constructor sets them to
 * known values before each test.
 */
using System.Numerics;
using Zavod.App.AR.Scanner;
using Zavod.App.AR.Tutorial;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.Engine.Display;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.Timing;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.Shell;

public sealed class LaunchSequenceTests : IDisposable
{
    private readonly TemporaryDataFolder data = new();
    private readonly HeadlessHost host = new();

    // The launch's process-wide flags as each test starts; the test classes after this one start afresh anyway.
    public LaunchSequenceTests()
    {
        Starter.ranOnce = false;
        GeneralSettings.allowForScan = true;
        HelpMenu.controlBlock = false;
        SceneManager.Register(SceneNames.MainMenu, _ => new GameObject("menu"));
    }

    public void Dispose()
    {
        host.Dispose();
        data.Dispose();
    }

    [Fact]
    public void LaunchDeletesTopLevelVideosOnlyAndLogsFolderAndEachPath()
    {
        // Three videos at the top, one text file and one video in a subfolder: only the first
        // three may go.
        var videos = new[] { "a.mp4", "b.mp4", "c.mp4" }.Select(data.Touch).ToArray();
        var other = data.Touch("notes.txt");
        var nested = data.Touch(Path.Combine("sub", "kept.mp4"));

        StartSplash();
        host.Step();

        Assert.All(videos, v => Assert.False(File.Exists(v)));
        Assert.True(File.Exists(other));
        Assert.True(File.Exists(nested));
        var warnings = host.LogEntries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // The folder must be logged first. The paths after it are sorted on both sides, so the
        // order of deletion does not matter; with three videos that makes four warnings.
        Assert.Equal([data.Path, .. videos.Order()], [warnings[0], .. warnings.Skip(1).Order()]);
        Assert.Equal(4, warnings.Count);
    }

    [Fact]
    public void LaunchSetsFlagsOrientationAndFrameRate()
    {
        // Landscape size and 30 frames a second are the opposite of what the launch sets, so every
        // check below needs a real change.
        Screen.SetSize(960, 540);
        Time.TargetFrameRate = 30;

        StartSplash();
        host.Step();

        Assert.False(GeneralSettings.allowForScan);
        Assert.True(HelpMenu.controlBlock);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.True(Screen.Height > Screen.Width);
        Assert.Equal(60, Time.TargetFrameRate);
    }

    /// <summary>
    /// The logo ends in the first frame whose running total is at least 2.5 seconds: with 1 second
    /// frames 2 is too little and 3 is enough, and five frames of 0.5 hit 2.5 exactly, which
    /// counts.
    /// </summary>
    [Theory]
    [InlineData(3f, 1)]
    [InlineData(1f, 3)]
    [InlineData(0.5f, 5)]
    public void LogoEndsWhenTheFrameTimesReachTwoAndAHalfSeconds(float deltaTime, int frameThatEnds)
    {
        StartSplash();

        // For the 3 second case this runs no frame at all, so the checks below see the state
        // before the first one.
        host.Step(frameThatEnds - 1, deltaTime);
        Assert.NotEqual(SceneNames.MainMenu, host.Scene.Name);
        Assert.False(Starter.ranOnce);

        host.Step(1, deltaTime);
        Assert.True(Starter.ranOnce);
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
    }

    [Fact]
    public void SecondStarterHidesAtOnceAndChangesNothingButTheFrameRate()
    {
        Starter.ranOnce = true;
        GeneralSettings.allowForScan = true;
        HelpMenu.controlBlock = false;
        Screen.SetSize(960, 540);
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Time.TargetFrameRate = 30;
        var video = data.Touch("left.mp4");
        var starter = new GameObject("logo").AddComponent<Starter>(s => s.splashScreenScene = true);

        // Twenty seconds in all, far beyond the logo's 2.5, so a timer that still ran would show
        // in currentSeconds or by loading the menu.
        host.Step(200, 0.1f);

        Assert.False(starter.GameObject.ActiveSelf);
        Assert.Equal(0, starter.currentSeconds);
        Assert.True(GeneralSettings.allowForScan);
        Assert.False(HelpMenu.controlBlock);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.True(File.Exists(video));
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.NotEqual(SceneNames.MainMenu, host.Scene.Name);
    }

    [Fact]
    public void StarterThatIsNotTheSplashReleasesTheHelpBlockAndHides()
    {
        var starter = new GameObject("help starter").AddComponent<Starter>(s => s.splashScreenScene = false);
        host.Step();
        // The block is set during start even when this is not the splash, and is released once the
        // 2.5 seconds have passed.
        Assert.True(HelpMenu.controlBlock);

        host.Step(1, 2.5f);

        Assert.False(HelpMenu.controlBlock);
        Assert.False(starter.GameObject.ActiveSelf);
        Assert.True(Starter.ranOnce);
        Assert.NotEqual(SceneNames.MainMenu, host.Scene.Name);
    }

    [Fact]
    public void FailingDeletionStopsThePreparationButTheLogoStillEnds()
    {
        var first = data.Touch("a.mp4");
        // The failed deletion ends Starter.Start before it reaches the flags, so both keep the
        // constructor's values. The timer runs apart from that, and the menu must still load.
        data.MakeUndeletable(first);

        StartSplash();
        host.Step();

        Assert.True(File.Exists(first));
        Assert.True(GeneralSettings.allowForScan);
        Assert.False(HelpMenu.controlBlock);
        Assert.True(host.LogContains("Starter.Start on 'logo' failed", LogLevel.Error));

        host.Step(1, 2.5f);
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
    }

    [Theory]
    [InlineData(ScreenOrientation.PortraitUpsideDown)]
    [InlineData(ScreenOrientation.LandscapeRight)]
    public void OrientationSetterIgnoresTheOrientationsItDoesNotForce(ScreenOrientation value)
    {
        // The four flags alternate and the orientation is a third value, so a forced orientation
        // would show up as a difference.
        Screen.AutorotateToLandscapeLeft = false;
        Screen.AutorotateToLandscapeRight = true;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = true;
        Screen.Orientation = ScreenOrientation.LandscapeLeft;

        new GameObject("o").AddComponent<ForceOrientationSetter>(f => f.orientationToSet = value);

        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.Equal((false, true, false, true), (Screen.AutorotateToLandscapeLeft, Screen.AutorotateToLandscapeRight, Screen.AutorotateToPortrait, Screen.AutorotateToPortraitUpsideDown));
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait, false, false, true, true)]
    [InlineData(ScreenOrientation.LandscapeLeft, true, true, false, false)]
    [InlineData(ScreenOrientation.AutoRotation, true, true, true, true)]
    public void OrientationSetterForcesItsOrientationWhenCreated(ScreenOrientation value, bool left, bool right, bool portrait, bool upsideDown)
    {
        // Each flag starts as the opposite of what is expected, so one that the setter leaves
        // untouched fails the check. No frame is run: the setter acts while it is being added,
        // after the callback has filled in its value.
        Screen.AutorotateToLandscapeLeft = !left;
        Screen.AutorotateToLandscapeRight = !right;
        Screen.AutorotateToPortrait = !portrait;
        Screen.AutorotateToPortraitUpsideDown = !upsideDown;

        new GameObject("o").AddComponent<ForceOrientationSetter>(f => f.orientationToSet = value);

        Assert.Equal(value, Screen.Orientation);
        Assert.Equal((left, right, portrait, upsideDown), (Screen.AutorotateToLandscapeLeft, Screen.AutorotateToLandscapeRight, Screen.AutorotateToPortrait, Screen.AutorotateToPortraitUpsideDown));
    }

    [Fact]
    public void SceneNavigationLoadsTheMenuInTheBackground()
    {
        var navigation = new GameObject("nav").AddComponent<SceneNavigation>();
        navigation.GoToMainMenu();
        // The load is not immediate: after one frame the old scene is still current, and the
        // second frame brings the menu.
        host.Step();
        Assert.NotEqual(SceneNames.MainMenu, host.Scene.Name);
        host.Step();
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
    }

    [Fact]
    public void TheTextTheWindowPreparesForTheLogoIsTheTextItsLabelsDraw()
    {
        SceneManager.Register(SceneNames.Launch, LaunchScene.Build);
        host.LoadScene(SceneNames.Launch);

        // Labels that share size, weight and text count once, and both sides are sorted, so only
        // the set of combinations matters. A label changed in the scene but not in
        // LaunchScene.Text fails here.
        var drawn = host.Scene.RootObjects.SelectMany(root => root.GetComponentsInChildren<Label>())
            .Select(label => ((float)label.FontSize, label.Bold, label.Text)).Distinct().Order();
        Assert.Equal(drawn, LaunchScene.Text.Order());
    }

    [Theory]
    [InlineData(540, 960, 210)]
    [InlineData(1080, 1920, 420)]
    [InlineData(720, 1280, 280)]
    public void TheLogosMarkIsDrawnAtTheSizeItShows(int width, int height, int pixels)
    {
        // The size must be set before the scene is built, because the mark's texture depends on
        // it: 420 pixels at a width of 1080 become 420 x 540 / 1080 = 210 at 540. The layout size
        // stays LogoSize at each of them.
        Screen.SetSize(width, height);
        SceneManager.Register(SceneNames.Launch, LaunchScene.Build);
        host.LoadScene(SceneNames.Launch);

        var mark = host.Scene.RootObjects.SelectMany(root => root.GetComponentsInChildren<Image>()).Single(image => image.Name == "Mark");
        Assert.Equal((pixels, pixels), (mark.Sprite!.Texture.Width, mark.Sprite.Texture.Height));
        Assert.Equal(new Vector2(LaunchScene.LogoSize), mark.RectTransform.SizeDelta);
    }

    /// <summary>
    /// The object's name matters, since the failing deletion test looks for 'logo' in the logged
    /// error. Callers must step the host before the launch has any effect to check.
    /// </summary>
    private void StartSplash() =>
        new GameObject("logo").AddComponent<Starter>(s => s.splashScreenScene = true);
}
