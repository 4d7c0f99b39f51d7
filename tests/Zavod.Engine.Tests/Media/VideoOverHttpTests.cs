/*
 * Plays clips through a loopback RangeFileServer to check that streaming, seeking and a 404 behave
 * as they should over http. The server must outlive the scene, which the order of the using
 * declarations ensures.
 */
using Zavod.Engine.Logging;

namespace Zavod.Engine.Tests.Media;

[Collection(VideoClipsCollection.Name)]
public sealed class VideoOverHttpTests(VideoClips clips)
{
    [Fact]
    public async Task AClipOverLoopbackHttpPlaysAndSeeks()
    {
        using var server = new RangeFileServer(clips.Folder);
        using var scene = new VideoTestScene(server.BaseAddress + Path.GetFileName(clips.TwoTracks));

        await scene.PlayUntilFrame(10);
        // Four seconds at 30 frames per second.
        Assert.Equal((ulong)120, scene.Player.FrameCount);
        scene.Shown.Clear();
        scene.Player.Frame = 90;
        await scene.Until(() => scene.Player.Frame >= 100);

        // Shown was cleared before the seek, so its first entry must be the sought frame, not one
        // left over from before.
        Assert.Equal(90, scene.Shown[0].Reported);
        scene.AssertEveryPictureShowsItsFrame();
        Assert.True(server.RangeRequests > 0);
    }

    [Fact]
    public async Task AMissingClipOverHttpLogsOneError()
    {
        using var server = new RangeFileServer(clips.Folder);
        var address = server.BaseAddress + "absent.mp4";
        using var scene = new VideoTestScene(address);

        scene.Player.Play();
        await scene.Until(() => scene.Player.LastError is not null);
        // Leaves time for a second error to turn up before exactly one is required.
        await scene.Wait(TimeSpan.FromMilliseconds(300));

        var logged = Assert.Single(scene.Host.LogEntries, e => e.Level == LogLevel.Error);
        Assert.StartsWith($"Video '{address}' cannot be played: ", logged.Message, StringComparison.Ordinal);
        Assert.True(logged.Message.Contains("404", StringComparison.Ordinal), logged.Message);
        Assert.False(scene.Player.IsPlaying);
    }
}
