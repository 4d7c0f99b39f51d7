/*
 * Tests the player's main behaviour on local clips: preparing, playing, pausing, seeking, ending,
 * looping and being destroyed. VideoTestScene drives the engine and records in Shown each
 * picture's reported frame number beside the one read from its bars. Most tests bring playback to
 * a known frame, clear Shown where earlier pictures would confuse the result, act, and wait on a
 * condition rather than a fixed time. Fixed waits are kept for checking that nothing more happens.
 */
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Media.Video;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.Tests.Media;

[Collection(VideoClipsCollection.Name)]
public sealed class VideoPlayerTests(VideoClips clips)
{
    [Fact]
    public async Task PreparedClipReportsLengthFrameRateAndFrameCount()
    {
        using var scene = new VideoTestScene(clips.TwoTracks);
        var prepared = 0;
        scene.Player.PrepareCompleted += _ => prepared++;

        scene.Player.Prepare();
        await scene.Until(() => scene.Player.IsPrepared);

        Assert.Equal(1, prepared);
        // The 2 is a number of decimal places, so the length may differ slightly from 4 seconds.
        Assert.Equal(VideoClips.Seconds, scene.Player.Length, 2);
        Assert.Equal(VideoClips.FramesPerSecond, scene.Player.FrameRate);
        Assert.Equal((ulong)(VideoClips.Seconds * VideoClips.FramesPerSecond), scene.Player.FrameCount);
        Assert.Equal((VideoClips.Width, VideoClips.Height), (scene.Player.Width, scene.Player.Height));
        Assert.Equal(2, scene.Player.AudioTrackCount);
        // Preparing alone must not start playback, and the position stays at frame 0.
        Assert.False(scene.Player.IsPlaying);
        Assert.Equal(0, scene.Player.Frame);
    }

    [Fact]
    public async Task PlayBeforePreparedShowsEveryFrameWithTheNumberItReports()
    {
        using var scene = new VideoTestScene(clips.TwoTracks);

        await scene.PlayUntilFrame(30);

        Assert.True(scene.Player.IsPlaying);
        Assert.Equal(0, scene.Shown[0].Reported);
        scene.AssertEveryPictureShowsItsFrame();
    }

    [Fact]
    public async Task PauseHoldsTheFrameAndPlayGoesOnFromIt()
    {
        using var scene = new VideoTestScene(clips.TwoTracks);
        await scene.PlayUntilFrame(10);

        scene.Player.Pause();
        // A picture already on its way may still arrive after Pause, so the held frame is read
        // after this wait and compared after the next.
        await scene.Wait(TimeSpan.FromMilliseconds(300));
        var held = scene.Player.Frame;
        await scene.Wait(TimeSpan.FromMilliseconds(500));

        Assert.False(scene.Player.IsPlaying);
        Assert.Equal(held, scene.Player.Frame);
        Assert.Equal(held, scene.Shown[^1].Reported);

        scene.Player.Play();
        await scene.Until(() => scene.Player.Frame >= held + 10);
        scene.AssertEveryPictureShowsItsFrame();
    }

    [Fact]
    public async Task PlayInTheFrameAfterPauseGoesOn()
    {
        using var scene = new VideoTestScene(clips.TwoTracks);
        await scene.PlayUntilFrame(10);

        scene.Player.Pause();
        // A single step separates Pause from Play, so playback is resumed almost at once, unlike
        // in the test above, where the pause has long settled.
        scene.Host.Step();
        scene.Player.Play();
        var resumed = scene.Player.Frame;

        await scene.Until(() => scene.Player.Frame >= resumed + 20);
        Assert.True(scene.Player.IsPlaying);
        scene.AssertEveryPictureShowsItsFrame();
    }

    /// <summary>
    /// The clips have a keyframe at least every 15 frames. Targets 75 and 60 fall on that spacing,
    /// while 46, 33 and 3 need decoding from an earlier keyframe; 3 also seeks backwards from about
    /// frame 20.
    /// </summary>
    [Theory]
    [InlineData(false, 75)]
    [InlineData(false, 46)]
    [InlineData(false, 3)]
    [InlineData(true, 60)]
    [InlineData(true, 33)]
    public async Task SettingTheFrameShowsThatFrame(bool paused, long target)
    {
        using var scene = new VideoTestScene(clips.TwoTracks);
        await scene.PlayUntilFrame(20);
        if (paused)
        {
            scene.Player.Pause();
        }

        scene.Shown.Clear();
        scene.Player.Frame = target;

        // The property gives the target at once, before its picture has been shown.
        Assert.Equal(target, scene.Player.Frame);
        await scene.Until(() => scene.Shown.Count > 0);
        Assert.Equal(target, scene.Shown[0].Reported);
        if (paused)
        {
            await scene.Wait(TimeSpan.FromMilliseconds(500));
            Assert.False(scene.Player.IsPlaying);
            Assert.Equal(scene.Shown[^1].Reported, scene.Player.Frame);
            // While paused, the player may settle one frame past the target, but no further.
            Assert.InRange(scene.Player.Frame, target, target + 1);

            // Playing on from the frame that was sought goes on from it, each picture still its own frame.
            var held = scene.Player.Frame;
            scene.Player.Play();
            await scene.Until(() => scene.Player.Frame >= held + 10);
            // The first new picture after resuming may skip up to two frames, so 61 to 63 are
            // accepted when 60 was held.
            Assert.InRange(scene.Shown.First(s => s.Reported > held).Reported, held + 1, held + 3);
        }
        else
        {
            await scene.Until(() => scene.Player.Frame >= target + 10);
        }

        scene.AssertEveryPictureShowsItsFrame();
    }

    /// <summary>
    /// The clip has 120 frames numbered 0 to 119, so 120 is the first number out of range.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(500, 119)]
    [InlineData(120, 119)]
    public async Task FramesOutsideTheVideoAreClampedAndLogged(long asked, long expected)
    {
        using var scene = new VideoTestScene(clips.TwoTracks);
        scene.Player.Prepare();
        await scene.Until(() => scene.Player.IsPrepared);

        scene.Player.Frame = asked;

        Assert.Equal(expected, scene.Player.Frame);
        Assert.Contains(scene.Host.LogEntries, e => e.Level == LogLevel.Warning && e.Message.Contains($"frame {asked} is outside 0..119", StringComparison.Ordinal));
        // The clamped frame must be the one really shown first, not merely the one the property
        // reports.
        scene.Player.Play();
        await scene.Until(() => scene.Shown.Count > 0);
        Assert.Equal(expected, scene.Shown[0].Reported);
        scene.AssertEveryPictureShowsItsFrame();
    }

    [Fact]
    public async Task PlayingToTheEndStopsAtTheLastFrame()
    {
        using var scene = new VideoTestScene(clips.OneTrack);
        var ends = 0;
        scene.Player.LoopPointReached += _ => ends++;
        scene.Player.Prepare();
        await scene.Until(() => scene.Player.IsPrepared);
        // This clip has 60 frames, so starting at 50 leaves about a third of a second to play.
        scene.Player.Frame = 50;
        scene.Player.Play();

        await scene.Until(() => ends == 1);

        Assert.False(scene.Player.IsPlaying);
        // The final picture itself must be frame 59, while the reported number may trail it by up
        // to SkippedByLibVlc.
        Assert.Equal(59, scene.Shown[^1].Shown);
        Assert.InRange(scene.Player.Frame, 59 - VideoTestScene.SkippedByLibVlc, 59);
    }

    [Fact]
    public async Task ALoopingVideoStartsAgainFromTheFirstFrame()
    {
        using var scene = new VideoTestScene(clips.OneTrack);
        var ends = 0;
        scene.Player.LoopPointReached += _ => ends++;
        scene.Player.IsLooping = true;
        scene.Player.Prepare();
        await scene.Until(() => scene.Player.IsPrepared);
        // Starting at 45 of 60 reaches the loop point after about half a second.
        scene.Player.Frame = 45;
        scene.Player.Play();

        await scene.Until(() => ends == 1);
        // Drops the pictures of the first pass, so the first entry checked below belongs to the
        // second.
        scene.Shown.Clear();
        await scene.Until(() => scene.Shown.Count > 3);

        Assert.True(scene.Player.IsPlaying);
        Assert.Equal(0, scene.Shown[0].Reported);
        scene.AssertEveryPictureShowsItsFrame();
    }

    [Fact]
    public async Task SettingTheSameAddressWhilePlayingChangesNothing()
    {
        using var scene = new VideoTestScene(clips.TwoTracks);
        await scene.PlayUntilFrame(10);
        // Kept to show that assigning the same address does not replace the running session.
        var session = scene.Player.Session;

        scene.Player.Url = clips.TwoTracks;
        scene.Player.Play();
        await scene.Until(() => scene.Player.Frame >= 20);

        Assert.Same(session, scene.Player.Session);
        // Pairs each picture with the next; a restart would make a reported number fall back and
        // break the strict rise.
        Assert.All(scene.Shown.Zip(scene.Shown.Skip(1)), pair => Assert.True(pair.Second.Reported > pair.First.Reported));
    }

    [Fact]
    public async Task DestroyingWhilePlayingReleasesLibVlc()
    {
        using var scene = new VideoTestScene(clips.TwoTracks);
        await scene.PlayUntilFrame(5);
        // Taken before the object is destroyed, because the player's Session is null afterwards.
        var session = scene.Player.Session!;
        var texture = scene.Player.Texture!;

        EngineObject.Destroy(scene.Object);
        scene.Host.Step();
        // Counted after the step that follows Destroy; from here on no further picture may arrive.
        var shownAtDestroy = scene.Shown.Count;

        // The session is released in the background, so its completion is waited for, and the
        // short wait after it would expose a late picture.
        await scene.Until(() => session.Released.IsCompleted);
        await scene.Wait(TimeSpan.FromMilliseconds(200));
        Assert.Equal(shownAtDestroy, scene.Shown.Count);
        Assert.True(texture.IsDisposed);
        Assert.Null(scene.Player.Session);
    }
}
