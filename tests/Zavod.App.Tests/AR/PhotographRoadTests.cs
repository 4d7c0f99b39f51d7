using Zavod.App.AR;
using Zavod.App.AR.Playback;
using Zavod.App.AR.Scanner;
using Zavod.App.AR.Tutorial;
using Zavod.App.Content;
using Zavod.App.Scenes;
using Zavod.AR.Camera;
using Zavod.Engine.Display;
using Zavod.Engine.Files;
using Zavod.Engine.Media;
using Zavod.Engine.Net;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.AR;

/// <summary>
/// The whole road of a photograph on the simulated camera, with the real content and recognition
/// services on loopback: recognised, downloaded, played on the print, full screen when it leaves the
/// view, back to scanning through the close button, and played at once on the next sighting.
/// </summary>
public sealed class PhotographRoadTests : IClassFixture<LoopbackServicesFixture>
{
    [Fact]
    public async Task FirstSightingDownloadsAndPlaysOnThePrintThenFullScreenThenBackToScanningThenPlaysAtOnce()
    {
        var photograph = EmbeddedContentService.Running!.ListSeedPhotographs()[0];
        await VideoServed(photograph.VideoUrl);
        using var desk = SimulatedDesk.Create(photograph.FilePath);
        desk.Pose = ScannerRig.OutOfView;
        var (address, key, secret) = EmbeddedRecognitionService.Endpoint;
        using var rig = new ScannerRig(
            new ARSceneOptions { ServerAddress = address, AppKey = key, AppSecret = secret },
            cameraSource: new SimulatedCameraSource(desk, paced: false, ownsDesk: false));
        await PlaybackSceneTests.SkipHelp(rig);

        // First sighting: recognised, the video downloaded into the data folder, then played on the print.
        desk.Pose = ScannerRig.InView with { TiltX = 20 };
        await rig.StepUntil(() => Component.FindObjectOfType<Download>() is not null, "the download started", 60);
        await rig.StepUntil(() => VideoPlayerController.controller is { IsDestroyed: false, videoPlayer.IsPlaying: true }, "the video playing", 90);
        var player = VideoPlayerController.controller!.videoPlayer!;
        var mode = player.GetComponent<ChangeVideoMode>()!;
        await rig.StepUntil(() => mode.meshRenderer is { Enabled: true, ScreenQuad: not null } && player.Texture is not null, "the video on the print");
        Assert.Equal(photograph.VideoUrl, player.Url);
        Assert.Equal(VideoRenderMode.RenderTexture, player.RenderMode);
        Assert.True(File.Exists(TargetMetadata.StoredPath(AppFolders.PersistentDataPath, rig.Target!.Target!.meta(), ".mp4")));

        // Out of view: full screen, the window landscape and the camera off.
        desk.Pose = ScannerRig.OutOfView;
        await rig.StepUntil(() => Screen.Orientation == ScreenOrientation.LandscapeLeft, "full screen");
        Assert.True(Screen.Width > Screen.Height);
        Assert.Equal(VideoRenderMode.CameraNearPlane, player.RenderMode);
        Assert.False(GeneralSettings.cameraDevice!.GameObject.ActiveSelf);

        // The close button: back to scanning.
        var close = SceneManager.ActiveScene.RootObjects.Select(r => r.FindInTree("Close Button")).First(found => found is not null)!;
        await rig.StepUntil(() => close.ActiveSelf, "the close button shown");
        close.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.True(GeneralSettings.cameraDevice.GameObject.ActiveSelf);
        Assert.False(player.IsPlaying);

        // The next sighting plays at once: no second download.
        desk.Pose = ScannerRig.InView;
        await rig.StepUntil(() => player.IsPlaying && mode.meshRenderer!.Enabled, "playing again", 20);
        Assert.Null(Component.FindObjectOfType<Download>());
        Assert.Same(player, VideoPlayerController.controller!.videoPlayer);
    }

    /// <summary>The shared services seed their videos before they answer: this print's video is served from the start.</summary>
    private static async Task VideoServed(string address)
    {
        using var client = HttpTransport.CreateClient();
        using var answer = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead);
        Assert.True(answer.IsSuccessStatusCode, $"{address} answered {(int)answer.StatusCode}");
    }
}
