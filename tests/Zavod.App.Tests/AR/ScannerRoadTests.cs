using Zavod.App.AR;
using Zavod.App.AR.Scanner;
using Zavod.App.Content;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.ContentService.Hosting;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;

namespace Zavod.App.Tests.AR;

/// <summary>
/// The whole road of a photograph on the simulated camera, with the real content and recognition
/// services on loopback: the help skipped, recognition, the download, the pause, and the video on the print.
/// </summary>
public sealed class ScannerRoadTests : IClassFixture<LoopbackServicesFixture>
{
    [Fact]
    public async Task ARecognisedPrintGetsItsVideoDownloadedAndThenPlayingOnIt()
    {
        var options = ARSceneOptions.FromSettings();
        using var rig = new ScannerRig(options, photograph: options.Photographs[0]);
        var driver = rig.Driver;

        // The gate opens 0.8 s after the help overlay closes.
        Component.FindObjectOfType<Zavod.App.AR.Tutorial.HelpMenu>()!.Skip();
        var closedAt = Time.TimeSinceStart;
        rig.Host.StepUntil(() => GeneralSettings.allowForScan, 2);
        Assert.InRange(Time.TimeSinceStart - closedAt, 0.79f, 0.82f);

        // Nothing in view: one request a second, never two at once.
        var sent = new List<float>();
        await rig.StepUntil(
            () =>
            {
                if (driver.resolveInfo is { } info && (sent.Count == 0 || info.ResolveTime != sent[^1]) && info.ResolveTime > 0)
                {
                    sent.Add(info.ResolveTime);
                }

                return sent.Count >= 3;
            },
            "three requests");
        Assert.All(sent.Zip(sent.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 0.99f, $"requests at {pair.First} and {pair.Second}"));
        Assert.Empty(driver.targetObjs);

        // In view: recognised, loaded, found; the download shows rising percents, then the done title.
        rig.Desk.Pose = ScannerRig.InView;
        var seen = new List<int>();
        await rig.StepUntil(
            () =>
            {
                if (Component.FindObjectOfType<Download>() is not null)
                {
                    seen.Add(GeneralSettings.percents);
                }

                // The progress reaches 100 with the last byte; the file is moved into place a frame or more later.
                return GeneralSettings.percents == 100 && rig.Host.LogContains("success", LogLevel.Information);
            },
            "the download done",
            60);
        Assert.Single(driver.targetObjs);
        Assert.True(rig.Host.LogContains("FOUND", LogLevel.Error));
        // The seed's small videos arrive on loopback within a frame or two; the hold part-way is in the download tests.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal((0, 100), (seen[0], seen[^1]));
        var loading = Component.FindObjectOfType<Loading>()!;
        rig.Host.Step();
        Assert.Equal(Loading.DoneTitle, loading.title!.Text);
        var stored = Directory.GetFiles(rig.Data.Path, "*.mp4");
        Assert.Single(stored);
        Assert.False(GeneralSettings.allowForScan);

        // Three seconds later the scanner is re-armed and the print, still in view, is found afresh.
        var doneAt = Time.TimeSinceStart;
        await rig.StepUntil(() => rig.Host.LogContains("TRACKING", LogLevel.Error), "re-armed");
        Assert.InRange(Time.TimeSinceStart - doneAt, 2.95f, 3.05f);
        await rig.StepUntil(() => Component.FindObjectOfType<VideoPlayer>() is not null, "the video placed");
        var player = Component.FindObjectOfType<VideoPlayer>()!;
        Assert.Same(GeneralSettings.targetController!.GameObject, player.GameObject.Parent);
        var address = TargetMetadata.DecodeAddress(GeneralSettings.targetController.Target!.meta(), out _);
        Assert.Equal(address, player.Url);
        Assert.Contains(address, EmbeddedContentService.Running!.ListSeedPhotographs().Select(p => p.VideoUrl));
        await rig.StepUntil(() => player.IsPrepared, "the video prepared", 30);
        Assert.True(player.IsPlaying);
        Assert.Equal(2, rig.Host.LogEntries.Count(e => e.Message == "FOUND"));
    }
}
