/*
 * Checks what happens once a print with an already stored video is recognised: the video object
 * appears on the target, plays the address from the metadata, and shows its canvas after a delay.
 * PlaceVideo does the common setup, and the tests then inspect the player or trigger further
 * founds. The controller and canvas register themselves in static fields, which is what the test
 * with a second copy examines. A loopback server supplies the clip that the player streams.
 */
using Zavod.App.AR.Playback;
using Zavod.App.AR.Scanner;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.Tests.Media;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.AR;

/// <summary>The video object on a print whose video is stored: the player, its canvas and a second copy, with a real clip on loopback.</summary>
public sealed class TargetVideoPlayerTests : IClassFixture<VideoClips>, IDisposable
{
    private readonly VideoTestServer server;
    private readonly ScannerRig rig = new();

    public TargetVideoPlayerTests(VideoClips clips) => server = new VideoTestServer(File.ReadAllBytes(clips.TwoTracks));

    private string Address => server.BaseAddress + "/videos/the-rolling-mill-in-1961.mp4";

    /// <summary>
    /// Looks the player up in the scene on each read, so it is only valid after PlaceVideo has
    /// returned.
    /// </summary>
    private static VideoPlayer Player => Component.FindObjectOfType<VideoPlayer>()!;

    /// <summary>
    /// The rig goes first, so the scene is disposed of while the server is still listening.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        server.Dispose();
    }

    /// <summary>Stores the video, recognises the print, and steps until the video object is on it.</summary>
    private async Task<ImageTargetHooks> PlaceVideo()
    {
        var meta = ScannerRig.Meta(Address);
        // Only the file's presence counts: it makes the found handling place the player instead of
        // starting a download. The content is never played, because the player's Url is the server
        // address.
        File.WriteAllText(TargetMetadata.StoredPath(rig.Data.Path, meta, GeneralSettings.videoFormat), "video");
        rig.CloseHelp();
        var target = await rig.Recognise(meta);
        await rig.StepUntil(() => Component.FindObjectOfType<VideoPlayer>() is not null, "the video object placed");
        return target;
    }

    [Fact]
    public async Task PlaysTheAddressOfTheMetadataWithItsSecondAudioTrack()
    {
        await PlaceVideo();
        var player = Player;

        Assert.Equal(Address, player.Url);
        Assert.True(rig.Host.LogContains("Video player URL set: " + Address));
        Assert.Same(GeneralSettings.mainCamera, player.TargetCamera);
        // Track indexes start at 0, so index 1 is the second audio track; the first is left
        // without an audio source.
        Assert.Same(player.GetComponent<AudioSource>(), player.GetTargetAudioSource(1));
        Assert.Null(player.GetTargetAudioSource(0));
        await rig.StepUntil(() => player.IsPrepared, "the clip prepared");
        Assert.True(player.IsPlaying);
        Assert.Same(VideoPlayerController.controller, player.GetComponent<VideoPlayerController>());
    }

    [Fact]
    public async Task EachFoundStartsThePlayerAgain()
    {
        var target = await PlaceVideo();
        var player = Player;
        await rig.StepUntil(() => player.IsPrepared, "the clip prepared");
        // Pausing and clearing the camera undo what the first found set up, so the checks below
        // pass only if the next found sets them again.
        player.Pause();
        player.TargetCamera = null;
        // Placing the video has already logged this line, so the test compares against a count
        // taken just before the new found.
        var lines = rig.Host.LogEntries.Count(e => e.Message == "Video player URL set: " + Address);

        // Raises the target's own found event within the call, so no frame has to be stepped
        // before the checks.
        target.TargetFoundInstantly();

        Assert.True(player.IsPlaying);
        Assert.Same(GeneralSettings.mainCamera, player.TargetCamera);
        Assert.Equal(Address, player.Url);
        Assert.Equal(lines + 1, rig.Host.LogEntries.Count(e => e.Message == "Video player URL set: " + Address));
    }

    [Fact]
    public async Task TheCanvasShowsFourTenthsOfASecondAfterEachEnabling()
    {
        await PlaceVideo();
        var registered = VideoPlayerCanvas.videoPlayerCanvas!;
        var canvas = registered.GetComponent<Canvas>()!;
        rig.Host.Step();
        Assert.Equal(ARSceneUiRoot, registered.GameObject.Parent);
        Assert.False(canvas.Visible);

        rig.Host.Step(30);
        Assert.True(canvas.Visible);

        // Disabling hides the canvas at once, and enabling it starts the delay afresh. At 60 steps
        // a second, 23 steps are about 0.38 s and 25 are about 0.42 s, either side of the 0.4 s
        // limit.
        registered.GameObject.SetActive(false);
        Assert.False(canvas.Visible);
        registered.GameObject.SetActive(true);
        rig.Host.Step(23);
        Assert.False(canvas.Visible);
        rig.Host.Step(2);
        Assert.True(canvas.Visible);
        Assert.False(registered.IsDestroyed);
        Assert.Same(registered, VideoPlayerCanvas.videoPlayerCanvas);
    }

    private static GameObject? ARSceneUiRoot => GameObject.Find(Scenes.ARScene.UiRootName);

    [Fact]
    public async Task ASecondVideoObjectIsRegisteredForItsFrameThenRemovedAndNeverUsed()
    {
        var target = await PlaceVideo();
        var first = VideoPlayerController.controller!;
        var firstCanvas = VideoPlayerCanvas.videoPlayerCanvas!;

        // The copy registers itself during Instantiate, replacing the first controller and canvas
        // in the static fields. The next step destroys it and puts the first ones back.
        var copy = EngineObject.Instantiate(rig.Driver.videoObject!, target.Transform);
        var second = copy.GetComponent<VideoPlayerController>()!;
        Assert.Same(second, VideoPlayerController.controller);
        Assert.NotSame(firstCanvas, VideoPlayerCanvas.videoPlayerCanvas);
        Assert.Contains(rig.Host.LogEntries, e => e.Level == LogLevel.Error && e.Message == "True");
        rig.Host.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, VideoPlayerController.controller);
        Assert.Same(firstCanvas, VideoPlayerCanvas.videoPlayerCanvas);
        var lines = rig.Host.LogEntries.Count(e => e.Message.StartsWith("Video player URL set: ", StringComparison.Ordinal));
        target.TargetFoundInstantly();
        // One more line means a single controller answered the found; a copy still subscribed
        // would have added a second.
        Assert.Equal(lines + 1, rig.Host.LogEntries.Count(e => e.Message.StartsWith("Video player URL set: ", StringComparison.Ordinal)));
    }
}
