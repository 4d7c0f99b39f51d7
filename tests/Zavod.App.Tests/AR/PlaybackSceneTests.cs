/*
 * Drives the real AR scene on a ScannerRig and follows a video from the print to full screen after
 * a loss, then back to scanning or out to the menu. A test builds its rig first, writes a
 * stored-video file with Stored, skips the help, has the print recognised, and then waits in
 * Playing and FullScreenAfterLoss. The stored file is a placeholder; the player's URL is the
 * address on a loopback server over the clip's folder. The scene's state is read from statics such
 * as GeneralSettings, VideoPlayerController.controller and Screen, so helpers look up the current
 * objects at each call.
 */
using System.Numerics;
using Zavod.App.AR.Playback;
using Zavod.App.AR.Scanner;
using Zavod.App.AR.Tutorial;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.AR.Camera;
using Zavod.AR.Rendering;
using Zavod.AR.Tracking;
using Zavod.Engine.Display;
using Zavod.Engine.Files;
using Zavod.Engine.Input;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.Tests.Media;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.AR;

/// <summary>
/// The video's road through the real AR scene, with the stored-video path: the videos are already in
/// the persistent data folder, so a found print plays at once, from the address its metadata gives.
/// </summary>
public sealed class PlaybackSceneTests : IClassFixture<PlaybackClip>, IDisposable
{
    private readonly RangeFileServer server;
    private readonly string firstAddress;
    private readonly string secondAddress;

    public PlaybackSceneTests(PlaybackClip clip)
    {
        // Two names for the same clip give two addresses, and so two metadata texts to tell the
        // prints apart. The folder belongs to the class fixture while this constructor runs for
        // each test, so the copies must be allowed to overwrite earlier ones.
        File.Copy(clip.Path, Path.Combine(clip.Folder, "print-first-video.mp4"), overwrite: true);
        File.Copy(clip.Path, Path.Combine(clip.Folder, "print-second-video.mp4"), overwrite: true);
        server = new RangeFileServer(clip.Folder);
        firstAddress = server.BaseAddress + "print-first-video.mp4";
        secondAddress = server.BaseAddress + "print-second-video.mp4";
    }

    public void Dispose() => server.Dispose();

    [Fact]
    public async Task CloseButtonAfterFullScreenGoesBackToScanningAndTheSamePrintPlaysAgainWithoutADownload()
    {
        using var rig = new ScannerRig();
        var player = await PlayingFullScreen(rig);
        var close = Close(rig);
        await rig.StepUntil(() => close.ActiveSelf, "the close button shown");
        var help = Named("Help Canvas").GetComponent<Canvas>()!;
        Assert.False(help.Visible);
        rig.Host.Tap(CentreOf(close));
        rig.Host.Step();

        // Closing undoes the full screen in one go. Frame 0 with IsPlaying false means the video
        // was stopped and rewound, not just paused, and the target is switched off but kept, since
        // the same target and player are expected to come back below.
        Assert.True(help.Visible);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.True(Screen.Height > Screen.Width);
        Assert.True(GeneralSettings.cameraDevice!.GameObject.ActiveSelf);
        Assert.False(close.ActiveSelf);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Frame);
        Assert.False(rig.Target!.GameObject.ActiveSelf);
        Assert.False(VideoPlayerCanvas.videoPlayerCanvas!.GameObject.ActiveSelf);
        Assert.True(GeneralSettings.interfaceOperator!.ARScan!.ActiveSelf);

        // The next sighting plays the stored video again, on the print, and downloads nothing.
        rig.Desk.Pose = ScannerRig.InView;
        await rig.StepUntil(() => rig.Target!.IsTracked, "the print found again");
        await rig.StepUntil(() => player.IsPlaying && VideoPlayerCanvas.videoPlayerCanvas!.GameObject.ActiveSelf, "playing again");
        var mode = player.GetComponent<ChangeVideoMode>()!;
        // The render mode is checked only after waitedForVideo has reached SecondsOnPhotograph,
        // which shows that elapsed time alone does not send the video full screen while its print
        // is in view.
        await rig.StepUntil(() => mode.meshRenderer!.Enabled && mode.waitedForVideo >= ChangeVideoMode.SecondsOnPhotograph, "on the photograph");
        Assert.Equal(VideoRenderMode.RenderTexture, player.RenderMode);
        // Inactive objects are counted too, so a second video left hidden in the scene would fail
        // here.
        Assert.Single(AllVideoObjects());
        Assert.Null(Component.FindObjectOfType<Download>());
        Assert.True(GeneralSettings.allowForScan);
    }

    [Fact]
    public async Task ASecondDifferentPrintPlaysItsOwnVideo()
    {
        using var secondDesk = new SimulatedDesk(SyntheticPictures.Photograph(8)) { Pose = ScannerRig.InView };
        // The rig needs its camera source when it is built, but its own desk exists only
        // afterwards. The switch therefore starts without desks and reads null until they are set.
        var camera = new DeskSwitch();
        using var rig = new ScannerRig(cameraSource: camera);
        camera.Desks = [rig.Desk, secondDesk];
        var firstMeta = Stored(firstAddress);
        var secondMeta = Stored(secondAddress);
        await SkipHelp(rig);
        await rig.Recognise(firstMeta, "print-1");
        var first = await Playing(rig, firstAddress);
        var firstCanvas = VideoPlayerCanvas.videoPlayerCanvas!;
        await FullScreenAfterLoss(rig, first);
        await rig.StepUntil(() => Close(rig).ActiveSelf, "the close button shown");
        rig.Host.Tap(CentreOf(Close(rig)));

        // The other print on the desk: recognised, found, and its own video placed on it.
        camera.Current = 1;
        // The answer carries the second desk's own photograph, because the tracker must find that
        // picture in the frames before print-2 counts as tracked. Afterwards the answer goes back
        // to null, so later requests bring no further target.
        rig.Recognizer.Answer = () => new ImageTarget("print-2", "print 2", secondMeta, secondDesk.EncodePhotograph());
        await rig.StepUntil(() => rig.Target is { IsTracked: true } t && t.Target?.uid() == "print-2", "print-2 tracked");
        rig.Recognizer.Answer = () => null;
        var second = await Playing(rig, secondAddress);

        // The first video and its canvas must be destroyed, not hidden: one video object remains,
        // it sits under the new target, and the static controller points to it.
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive());
        Assert.False(firstCanvas.IsAlive());
        var video = Assert.Single(AllVideoObjects());
        Assert.Same(rig.Target!.GameObject, video.GameObject.Parent);
        Assert.Same(video, VideoPlayerController.controller);
        Assert.True(VideoPlayerCanvas.videoPlayerCanvas.IsAlive());
        Assert.NotSame(firstCanvas, VideoPlayerCanvas.videoPlayerCanvas);
    }

    [Fact]
    public async Task ControlsOnTheFullScreenVideoPauseAndPlayAndHideWithTheOverlayAfterThreeSecondsOfPlay()
    {
        using var rig = new ScannerRig();
        var player = await PlayingFullScreen(rig);
        var overlay = rig.Settings.button!;
        rig.Host.Step(40);
        Assert.True(VideoUI.enable);
        Assert.True(overlay.ActiveSelf);

        // Paused through the controls: it stays paused in full screen, and the controls stay up.
        rig.Host.Tap(CentreOf(Named("Pause Button")));
        Assert.False(player.IsPlaying);
        Assert.True(Named("Play Button").ActiveSelf);
        // 240 steps are longer than the roughly 180 after which the controls hide during play, so
        // this shows that a paused video does not count towards hiding them.
        rig.Host.Step(240);
        Assert.False(player.IsPlaying);
        Assert.True(VideoUI.enable);

        // Playing again: three seconds untouched hide the controls, and the overlay fades out with them.
        rig.Host.Tap(CentreOf(Named("Play Button")));
        Assert.True(player.IsPlaying);
        var shownFor = 0;
        // Three seconds at 60 frames a second are 180 steps, and the range below leaves five
        // either way. The limit of 400 ends the loop if the controls never hide.
        while (VideoUI.enable && shownFor < 400)
        {
            rig.Host.Step();
            shownFor++;
        }

        Assert.InRange(shownFor, 175, 185);
        rig.Host.Step(40);
        Assert.False(overlay.ActiveSelf);
        // The button is inactive by now, so the search has to include inactive objects; otherwise
        // First would find no match and throw.
        Assert.False(Named("Pause Button", activeOnly: false).ActiveSelf);

        // A tap anywhere brings them back.
        rig.Host.Tap(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.True(VideoUI.enable);
    }

    [Theory]
    [InlineData("scanning")]
    [InlineData("on the photograph")]
    [InlineData("full screen")]
    public async Task EscapeLeavesForTheMenuFromEveryState(string state)
    {
        using var rig = new ScannerRig();
        var meta = Stored(firstAddress);
        await SkipHelp(rig);
        // The states build on one another: "scanning" recognises nothing, "on the photograph"
        // stops once the video plays, and "full screen" also takes the print away. The last one
        // has turned the screen to landscape, so the portrait checks below mean most there.
        if (state != "scanning")
        {
            await rig.Recognise(meta);
            var player = await Playing(rig, firstAddress);
            if (state == "full screen")
            {
                await FullScreenAfterLoss(rig, player);
            }
        }

        rig.Host.PressKey(Key.Escape);
        rig.Host.Step();

        Assert.Equal(SceneNames.MainMenu, SceneManager.ActiveScene.Name);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.True(Screen.Height > Screen.Width);
    }

    /// <summary>The stored first video recognised, played on the print and sent full screen by a loss.</summary>
    private async Task<VideoPlayer> PlayingFullScreen(ScannerRig rig)
    {
        var meta = Stored(firstAddress);
        await SkipHelp(rig);
        await rig.Recognise(meta);
        var player = await Playing(rig, firstAddress);
        await FullScreenAfterLoss(rig, player);
        return player;
    }

    /// <summary>The help overlay's skip: the camera on, and scanning allowed once the overlay has gone.</summary>
    internal static async Task SkipHelp(ScannerRig rig)
    {
        Component.FindObjectOfType<HelpMenu>()!.Skip();
        // Both conditions are awaited because a result that arrives while allowForScan is false
        // loads no target, and without the camera no print can be seen. Tests call this before
        // they have a print recognised.
        await rig.StepUntil(() => GeneralSettings.allowForScan && GeneralSettings.cameraDevice!.GameObject.ActiveSelf, "the help closed");
    }

    /// <summary>
    /// Hidden videos are included and destroyed ones left out, so the count is of the videos that
    /// still exist.
    /// </summary>
    private static List<VideoPlayerController> AllVideoObjects() =>
        SceneManager.ActiveScene.RootObjects
            .SelectMany(root => root.GetComponentsInChildren<VideoPlayerController>(includeInactive: true))
            .Where(c => c.IsAlive())
            .ToList();

    /// <summary>
    /// First throws when no root holds the name, so a missing object fails the test at the lookup.
    /// </summary>
    private static GameObject Named(string name, bool activeOnly = true) =>
        SceneManager.ActiveScene.RootObjects.Select(r => r.FindInTree(name, activeOnly)).First(found => found is not null)!;

    private static GameObject Close(ScannerRig rig) =>
        SceneManager.ActiveScene.RootObjects.Select(r => r.FindInTree("Close Button")).First(found => found is not null)!;

    private static Vector2 CentreOf(GameObject item)
    {
        // Corners 0 and 2 are opposite, so their average is the centre: (100, 40) and (300, 120)
        // give (200, 80). The result is used directly as a tap position.
        var corners = ((RectTransform)item.Transform).GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>Puts a stored copy of the video at the path its metadata names; returns the metadata.</summary>
    private static string Stored(string address)
    {
        var meta = ScannerRig.Meta(address);
        var path = TargetMetadata.StoredPath(AppFolders.PersistentDataPath, meta, ".mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The content is no video. The file's presence is what selects the stored path, while the
        // player reads from the address.
        File.WriteAllText(path, "stored");
        return meta;
    }

    private static async Task<VideoPlayer> Playing(ScannerRig rig, string address)
    {
        // The address is compared as well, so that a first print's player that is still running is
        // not taken for the second's.
        await rig.StepUntil(() => VideoPlayerController.controller is { IsDestroyed: false, videoPlayer: { IsPlaying: true, IsPrepared: true } p } && p.Url == address, $"{address} playing");
        return VideoPlayerController.controller!.videoPlayer!;
    }

    /// <summary>Takes the print off the desk and steps until the video has gone full screen.</summary>
    private static async Task FullScreenAfterLoss(ScannerRig rig, VideoPlayer player)
    {
        rig.Desk.Pose = ScannerRig.OutOfView;
        await rig.StepUntil(() => Screen.Orientation == ScreenOrientation.LandscapeLeft, "full screen");
        Assert.Equal(VideoRenderMode.CameraNearPlane, player.RenderMode);
        Assert.False(GeneralSettings.cameraDevice!.GameObject.ActiveSelf);
        Assert.True(Screen.Width > Screen.Height);
    }

    /// <summary>The simulated camera showing one of several desks, each with its own print.</summary>
    private sealed class DeskSwitch : ICameraSource
    {
        private SimulatedCameraSource[] sources = [];

        public SimulatedDesk[] Desks
        {
            // The sources do not own their desks, so the test and the rig remain responsible for
            // disposing of them.
            set => sources = value.Select(d => new SimulatedCameraSource(d, paced: false, ownsDesk: false)).ToArray();
        }

        /// <summary>
        /// An index into Desks in the order they were set. It may change between frames, and the
        /// next Read then comes from the other desk.
        /// </summary>
        public int Current { get; set; }

        public string Description => "simulated camera over several desks";

        /// <summary>
        /// Opening, closing and disposing do nothing here and are not passed on to the inner
        /// sources, which are simply read.
        /// </summary>
        public void Open()
        {
        }

        public CameraFrame? Read() => sources.Length == 0 ? null : sources[Current].Read();

        public void Close()
        {
        }

        public void Dispose()
        {
        }
    }
}
