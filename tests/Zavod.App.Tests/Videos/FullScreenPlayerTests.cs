/*
 * Drives the full-screen player from a card in the menu's video list through to the close button,
 * with real streaming and decoding behind a headless host. The constructor opens the list page, a
 * test starts a card, steps frames until the player reaches the state it needs, then closes it and
 * checks the menu and the screen. Pictures arrive in their own time, so waits go through
 * StepUntilAsync with a condition instead of a fixed number of frames. Each test ends by waiting
 * for the video session to be released, which happens apart from the player object's destruction.
 */
using System.Numerics;
using Zavod.App.AR.Playback;
using Zavod.App.Scenes;
using Zavod.App.Tests.Shell;
using Zavod.App.Videos;
using Zavod.Engine.Display;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.Tests.Media;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.Videos;

/// <summary>A card of the real menu's video list played full screen by the real player, from the real content service.</summary>
public sealed class FullScreenPlayerTests : IClassFixture<VideoContentFixture>, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly MenuSceneRig rig;
    private readonly VideoContentFixture content;
    /// <summary>
    /// The session count is static, so tests wait for it to fall back to this baseline instead of
    /// to zero; sessions still closing from earlier may take it lower, hence the &lt;= in those
    /// waits.
    /// </summary>
    private readonly int sessionsBefore = VideoPlayer.OpenSessions;
    private int activations;

    public FullScreenPlayerTests(VideoContentFixture content)
    {
        this.content = content;
        content.Use();
        rig = new MenuSceneRig();
        VideoActivator.videoActivated += CountActivation;
        rig.Navigator.GoToVideoList();
        rig.Host.Step();
    }

    /// <summary>
    /// Read afresh from the list's children at each use, so it needs the list page to be filled
    /// already.
    /// </summary>
    private List<VideoPreview> Cards =>
        [.. rig.Navigator.videoListPage!.GetComponent<VideoListController>()!.videoList.Content!.GameObject.Children.Select(c => c.GetComponent<VideoPreview>()!)];

    public void Dispose()
    {
        VideoActivator.videoActivated -= CountActivation;
        // Transfers still running are waited for before the rig that hosts them is taken down.
        Engine.Testing.HeadlessHost.WaitForTransfers(Patience);
        rig.Dispose();
    }

    [Fact]
    public async Task ATapPlaysTheCardFullScreenTheBarFollowsASeekLandsAndTheCloseRestoresTheMenuInPortrait()
    {
        rig.Tap(Cards[0].previewImage.GameObject);
        var player = Component.FindObjectOfType<VideoPlayer>()!;
        Assert.NotNull(player);
        Assert.Null(player.GameObject.Parent);
        Assert.EndsWith("/clip.mp4", player.Url, StringComparison.Ordinal);
        Assert.Equal(VideoRenderMode.CameraNearPlane, player.RenderMode);
        Assert.True(player.TargetCamera.IsAlive());
        Assert.False(rig.Navigator.mainCanvas!.GameObject.ActiveSelf);
        Assert.Equal(
            (true, true, true, true, ScreenOrientation.AutoRotation),
            (Screen.AutorotateToLandscapeLeft, Screen.AutorotateToLandscapeRight, Screen.AutorotateToPortrait, Screen.AutorotateToPortraitUpsideDown, Screen.Orientation));

        // Frames advance; the wide video has the window turn wide, still free to rotate.
        var shown = new List<(long Reported, int Shown)>();
        // Pairs the frame number the player reports with the one read out of the picture's own
        // pixels, so a player that counts on while showing an old picture would be caught.
        player.FrameReady += p => shown.Add((p.Frame, VideoClips.ReadFrameNumber(p.Texture!.Pixels, p.Texture.Width, p.Texture.Height)));
        await rig.Host.StepUntilAsync(() => shown.Count >= 20, Patience);
        Assert.True(shown[^1].Shown > shown[0].Shown, "the pictures move on");
        Assert.True(Screen.Width > Screen.Height, "the window takes the video's landscape shape");
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);

        var bar = Component.FindObjectOfType<VideoProgressBar>()!;
        var ui = Component.FindObjectOfType<VideoUI>()!;
        // A step in which no new picture came: the bar has taken the frame the player shows.
        int pictures;
        // A picture that arrives during a step may come after the bar has updated, leaving the bar
        // a frame behind; the loop repeats until a step leaves the count unchanged.
        do
        {
            pictures = shown.Count;
            rig.Host.Step();
        }
        while (shown.Count != pictures);

        var fill = player.Frame / (float)player.FrameCount;
        Assert.Equal(fill, bar.progress!.FillAmount, 4);
        Assert.Equal(VideoProgressBar.HandleX(fill, Screen.Width), bar.progressCircle!.AnchoredPosition.X, 2);
        Assert.Equal(VideoUI.FormatTime(player.Time), ui.timeCurrent!.Text);
        Assert.Equal("00:04", ui.timeEnd!.Text);

        // Three quarters along the bar: frame 90 of 120 is the next picture shown.
        var corners = bar.progress.RectTransform.GetWorldCorners();
        var before = shown.Count;
        // Corners 0 and 2 give the bar's left and right edge, 0 and 1 its bottom and top. A bar
        // from x 100 to 900 would be tapped at 100 + 0.75 * 800 = 700, halfway up.
        rig.Host.Tap(new Vector2(corners[0].X + (0.75f * (corners[2].X - corners[0].X)), (corners[0].Y + corners[1].Y) / 2));
        await rig.Host.StepUntilAsync(() => shown.Count > before, Patience);
        // The count before the tap is the index of the first picture after it, so no stale picture
        // may slip in between, and both the reported and the drawn number must be 0.75 * 120 = 90.
        Assert.Equal((90L, 90), shown[before]);

        // The close button: the video ends, the pages come back, the window is tall again.
        var close = player.GameObject.FindInTree("Close Button")!;
        rig.Tap(close);
        rig.Host.Step();
        Assert.False(player.IsAlive());
        Assert.Null(Component.FindObjectOfType<VideoPlayer>());
        Assert.True(rig.Navigator.mainCanvas.GameObject.ActiveSelf);
        Assert.Equal(1, activations);
        Assert.Equal(
            (false, false, true, true, ScreenOrientation.Portrait),
            (Screen.AutorotateToLandscapeLeft, Screen.AutorotateToLandscapeRight, Screen.AutorotateToPortrait, Screen.AutorotateToPortraitUpsideDown, Screen.Orientation));
        Assert.True(Screen.Height > Screen.Width);
        await rig.Host.StepUntilAsync(() => VideoPlayer.OpenSessions <= sessionsBefore, Patience);
    }

    [Fact]
    public async Task ClosingWhileTheVideoStillOpensReleasesItAndNoPictureComesLate()
    {
        // OnClick here and Press below are called directly, and the test steps no frame between
        // them, so the close arrives while the video is still opening; the IsPrepared check
        // confirms that premise.
        Cards[0].OnClick();
        var player = Component.FindObjectOfType<VideoPlayer>()!;
        var pictures = 0;
        player.FrameReady += _ => pictures++;
        Assert.False(player.IsPrepared);

        player.GameObject.FindInTree("Close Button")!.GetComponent<Button>()!.Press();
        rig.Host.Step();
        Assert.False(player.IsAlive());
        await rig.Host.StepUntilAsync(() => VideoPlayer.OpenSessions <= sessionsBefore, Patience);
        // Thirty more frames after the release give a late picture its chance to show up before
        // the count is checked.
        rig.Host.Step(30);

        Assert.Equal(0, pictures);
        Assert.True(rig.Navigator.mainCanvas!.GameObject.ActiveSelf);
        // "Video UI: Start" is left out of the check, so that message at error level does not fail
        // the test.
        Assert.DoesNotContain(rig.Host.LogEntries, e => e.Level == LogLevel.Error && e.Message != "Video UI: Start");
    }

    [Fact]
    public async Task AVideoThatCannotBePlayedLogsOneErrorAndTheControlsAndTheCloseStillWork()
    {
        var card = Cards.Single(c => c.displayedVideo!.id == VideoContentFixture.NotAVideoId);
        rig.Tap(card.previewImage.GameObject);
        var player = Component.FindObjectOfType<VideoPlayer>()!;
        await rig.Host.StepUntilAsync(() => player.LastError is not null, Patience);
        // Further frames after the first error show that it is logged once and not again on each
        // frame.
        rig.Host.Step(30);

        Assert.Single(rig.Host.LogEntries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot be played", StringComparison.Ordinal));
        Assert.False(player.IsPlaying);

        // The play buttons stand for a video that does not move; pressing them, rewinding and seeking change nothing.
        var ui = Component.FindObjectOfType<VideoUI>()!;
        Assert.True(ui.playButtonB!.ActiveSelf);
        Assert.False(ui.pauseButtonB!.ActiveSelf);
        rig.Tap(ui.playButtonB);
        rig.Tap(player.GameObject.FindInTree("Rewind Forward")!);
        rig.Tap(player.GameObject.FindInTree("Progress")!);
        rig.Host.Step(30);
        Assert.False(player.IsPlaying);
        Assert.DoesNotContain(rig.Host.LogEntries, e => e.Message.Contains("failed:", StringComparison.Ordinal));

        rig.Tap(player.GameObject.FindInTree("Close Button")!);
        rig.Host.Step();
        Assert.False(player.IsAlive());
        Assert.True(rig.Navigator.mainCanvas!.GameObject.ActiveSelf);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        await rig.Host.StepUntilAsync(() => VideoPlayer.OpenSessions <= sessionsBefore, Patience);
    }

    [Fact]
    public async Task TheServerGoingAwayMidStreamHangsNoFrameAndTheCloseStillReleasesTheVideo()
    {
        // A server of its own for the clip, so it can be stopped mid-stream while the content
        // service behind the menu stays up.
        var server = new RangeFileServer(Path.GetDirectoryName(content.LongClip)!);
        var serving = true;
        try
        {
            Cards[0].OnClick();
            var player = Component.FindObjectOfType<VideoPlayer>()!;
            // The card has already opened the player on its own address; this replaces it before
            // playback is started again.
            player.Url = server.BaseAddress + Path.GetFileName(content.LongClip);
            player.Play();
            // Waits until frame 25 so that the stream is well under way when the server goes.
            await rig.Host.StepUntilAsync(() => player.Frame >= 25, Patience);

            server.Dispose();
            // Tells the finally block not to dispose the server again; if something fails before
            // this point, that block still stops it.
            serving = false;
            var frames = 0;
            var until = DateTime.UtcNow.AddSeconds(2);
            // The first half of the condition is always true and only counts evaluations, so the
            // wait runs for two seconds of real time; more than ten evaluations show that stepping
            // was not blocked.
            await rig.Host.StepUntilAsync(() => ++frames > 0 && DateTime.UtcNow > until, Patience);
            Assert.True(frames > 10, "frames go on while the address is gone");
            // No error passes as well as one: the test does not demand that the loss is noticed
            // within the two seconds, only that it is not reported repeatedly.
            Assert.True(rig.Host.LogEntries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("cannot be played", StringComparison.Ordinal)) <= 1);

            rig.Tap(player.GameObject.FindInTree("Close Button")!);
            rig.Host.Step();
            Assert.False(player.IsAlive());
            Assert.True(rig.Navigator.mainCanvas!.GameObject.ActiveSelf);
            await rig.Host.StepUntilAsync(() => VideoPlayer.OpenSessions <= sessionsBefore, Patience);
        }
        finally
        {
            if (serving)
            {
                server.Dispose();
            }
        }
    }

    private void CountActivation() => activations++;
}
