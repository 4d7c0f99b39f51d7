/*
 * Checks when a tracked print's video sits on the photograph, when it goes full screen and when it
 * stays put. A playback test builds a PlaybackRig, usually brings it to a neutral state with
 * Waiting, then moves the print with PrintOn and PrintOff and compares times in frames. The
 * timings start at the tracker's report, not at the move of the print, which is why those helpers
 * return the report's time. The theories at the end check the pure time arithmetic without a rig.
 */
using System.Globalization;
using Xunit.Abstractions;
using Zavod.App.AR.Playback;
using Zavod.App.AR.Scanner;
using Zavod.Engine.Display;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;

namespace Zavod.App.Tests.AR;

/// <summary>
/// The clip belongs to a class fixture, so the tests share one file. The rigs are separate, but
/// isFound, isLost, firstInput and allowForScan are static and outlive a rig, so a test that
/// depends on one must set it or check it first.
/// </summary>
public sealed class ChangeVideoModeTests(PlaybackClip clip, ITestOutputHelper output) : IClassFixture<PlaybackClip>
{
    private static readonly float Step = PlaybackRig.Frame;

    [Fact]
    public void FoundThenLostSoonIsNeverOnThePhotographAndGoesFullScreenAfterTheChangeModeTime()
    {
        using var rig = new PlaybackRig();
        var (target, video) = Waiting(rig);
        var onPhotograph = false;

        var found = PrintOn(rig);
        // Watched on every frame, because a brief appearance on the photograph would be gone again
        // by the time of the final checks.
        while (Time.TimeSinceStart < found + 0.3f)
        {
            rig.Step();
            onPhotograph |= rig.PlayerCanvas.ActiveSelf || video.Player.RenderMode != VideoRenderMode.RenderTexture;
        }

        var lost = PrintOff(rig);
        onPhotograph |= rig.PlayerCanvas.ActiveSelf;
        // Guards the scenario itself: the loss is reported some time after the print is taken
        // away, and had it come later than SecondsOnPhotograph, a video on the photograph would
        // have been correct.
        Assert.InRange(lost - found, 0.3f, ChangeVideoMode.SecondsOnPhotograph - Step);
        Assert.False(video.Mesh.Enabled);
        rig.StepUntil(() => Screen.Orientation == ScreenOrientation.LandscapeLeft, "full screen");

        Assert.False(onPhotograph);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"full screen {Time.TimeSinceStart - lost:0.00000} s after the loss, frames of {Step} s"));
        // Time moves in whole frames, so the switch can land up to one frame to either side of the
        // set time.
        Assert.InRange(Time.TimeSinceStart - lost, GeneralSettings.secondsForChangeMode - Step, GeneralSettings.secondsForChangeMode + Step);
        Assert.True(rig.Host.LogContains("Clear signal", LogLevel.Error));
        Assert.Equal(VideoRenderMode.CameraNearPlane, video.Player.RenderMode);
        Assert.False(rig.Camera.GameObject.ActiveSelf);
        Assert.True(Screen.Width > Screen.Height);
        Assert.False(ChangeVideoMode.isLost);
        Assert.Equal(0, video.Mode.currentSeconds);
        Assert.True(target.IsAlive());
    }

    [Fact]
    public void FoundAgainBeforeTheChangeModeTimeStaysOnThePhotograph()
    {
        using var rig = new PlaybackRig();
        var (_, video) = Waiting(rig);

        // Found: on the photograph 0.4 s later, within a frame.
        var found = PrintOn(rig);
        // PlayerCanvas becoming active is the sign that the video has moved onto the photograph;
        // the wait for it is measured from the found report.
        rig.StepUntil(() => rig.PlayerCanvas.ActiveSelf, "on the photograph");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"on the photograph {Time.TimeSinceStart - found:0.00000} s after the found, frames of {Step} s"));
        Assert.InRange(Time.TimeSinceStart - found, ChangeVideoMode.SecondsOnPhotograph - Step, ChangeVideoMode.SecondsOnPhotograph + Step);
        Assert.True(video.Mesh.Enabled);
        Assert.False(rig.ScanInterface.ActiveSelf);
        Assert.True(GeneralSettings.playing);

        // Lost, then found 0.5 s later: the loss timer is back at 0 and no full screen follows.
        var lost = PrintOff(rig);
        Assert.False(video.Mesh.Enabled);
        while (Time.TimeSinceStart < lost + 0.5f)
        {
            rig.Step();
        }

        PrintOn(rig);
        // Being found again must clear the time counted since the loss. If it were kept, a later
        // short loss would reach the limit too early.
        Assert.Equal(0, video.Mode.currentSeconds);
        Assert.False(ChangeVideoMode.isLost);
        // Two seconds' worth of frames, cut to a whole number, give a leftover loss timer time to
        // show itself as full screen.
        rig.Step((int)(2 / Step));
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.True(rig.Camera.GameObject.ActiveSelf);
        Assert.Equal(0, video.Mode.currentSeconds);
        Assert.True(video.Mesh.Enabled);
        Assert.False(rig.Host.LogContains("Clear signal"));
    }

    [Fact]
    public void TheSwallowedFirstLossOfTheProcessLeavesTheMeshOnAndNeverGoesFullScreen()
    {
        using var rig = new PlaybackRig();
        // Set before the print is loaded, so that this rig's first loss is the swallowed one.
        // Waiting sets the flag to false for the opposite reason, which is why this test does its
        // own set-up.
        ImageTargetHooks.firstInput = true;
        var target = rig.LoadPrint("http://127.0.0.1:9/none.mp4");
        rig.StepUntil(() => target.IsTracked, "the print found");
        var video = rig.PlaceVideo(target, clip.Path);
        rig.Step();

        // Found again once the video object follows the target (a download's re-arm does this).
        target.IsTracked = false;
        rig.StepUntil(() => rig.PlayerCanvas.ActiveSelf, "on the photograph");
        rig.Step(4);

        rig.Desk.Pose = rig.Desk.Pose with { OnDesk = false };
        rig.StepUntil(() => !target.IsTracked, "the print gone");
        rig.Step((int)(2 / Step));

        // The flag is now used up: the loss was taken by it and not passed on, so isLost stays
        // false and the mesh stays on.
        Assert.False(ImageTargetHooks.firstInput);
        Assert.True(video.Mesh.Enabled);
        Assert.False(ChangeVideoMode.isLost);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.True(rig.Camera.GameObject.ActiveSelf);
        Assert.False(rig.Host.LogContains("Clear signal"));
    }

    [Fact]
    public void FoundIsIgnoredWhileScanningIsNotAllowed()
    {
        using var rig = new PlaybackRig();
        var (_, video) = Waiting(rig);
        // Shut after Waiting, so the set-up runs normally and the gate affects just the found
        // report that follows.
        GeneralSettings.allowForScan = false;

        PrintOn(rig);
        // One second is well past the 0.4 s after which a found print shows its video, so an
        // accepted report would have switched PlayerCanvas on.
        rig.Step((int)(1 / Step));

        Assert.False(ChangeVideoMode.isFound);
        Assert.Equal(0, video.Mode.waitedForVideo);
        Assert.False(rig.PlayerCanvas.ActiveSelf);
    }

    [Fact]
    public async Task WhileFoundAPauseIsUndoneNextFrameAndThePlayerIsNeverRestarted()
    {
        using var rig = new PlaybackRig();
        var (_, video) = Waiting(rig);
        var prepared = 0;
        // Counts preparations and records frame numbers from before the print is found, so that a
        // restart at any point would leave a trace in one of the two.
        video.Player.PrepareCompleted += _ => prepared++;
        var frames = new List<long>();
        video.Player.FrameReady += p => frames.Add(p.Frame);
        PrintOn(rig);

        await rig.Host.StepUntilAsync(() => video.Player.Frame >= 10, TimeSpan.FromSeconds(15), Step);
        video.Player.Pause();
        Assert.False(video.Player.IsPlaying);
        // A single step is enough, because the mode switch asks the player to play in each frame
        // while the print is found.
        rig.Step();
        Assert.True(video.Player.IsPlaying);

        var resumedAt = video.Player.Frame;
        await rig.Host.StepUntilAsync(() => video.Player.Frame >= resumedAt + 15, TimeSpan.FromSeconds(15), Step);

        // What the step costs each frame while on the photograph (it asks to play every frame).
        ComponentTimings.Filter = c => c is ChangeVideoMode;
        // The filter is static, so it is put back to null even if a step throws; otherwise it
        // would stay in force for later tests.
        try
        {
            // This first result is dropped so that the measurement covers just the 300 steps. The
            // total is in milliseconds: 3 ms would print as 3 * 1000 / 300 = 10.00 us a frame.
            ComponentTimings.Take();
            rig.Step(300);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the mode switch's per-frame call on the photograph: {ComponentTimings.Take() * 1000 / 300:0.00} us a frame"));
        }
        finally
        {
            ComponentTimings.Filter = null;
        }

        // Asked to play in every frame, the player went on from where it was: one preparation, no jump back.
        Assert.Equal(1, prepared);
        // Equal to its own sorted copy means the list never steps back, though a repeated frame
        // number would pass. A restart would put a low number after a high one.
        Assert.Equal(frames.Order(), frames);
        // Playback reached frame 10 and then 15 more, so at least 25; a span of 20 allows for the
        // first few frames not being reported.
        Assert.True(frames[^1] - frames[0] >= 20);
        Assert.Null(video.Player.LastError);
    }

    [Fact]
    public async Task LabelsShowThePositionAndLengthAndZeroBeforeThePlayerIsPrepared()
    {
        using var rig = new PlaybackRig();
        var (_, video) = Waiting(rig);
        rig.Step();
        Assert.Equal(("00:00", "00:00"), (video.Current.Text, video.End.Text));

        video.Player.Prepare();
        await rig.Host.StepUntilAsync(() => video.Player.IsPrepared, TimeSpan.FromSeconds(15), Step);
        // Position is frame over rate, so at 25 frames a second frame 250 reads 00:10. The step
        // after it is needed for the labels to be rewritten.
        video.Player.Frame = 250;
        rig.Step();

        Assert.Equal(PlaybackClip.FramesPerSecond, video.Player.FrameRate);
        Assert.Equal(("00:10", "03:00"), (video.Current.Text, video.End.Text));
    }

    /// <summary>
    /// Minutes are not carried into hours: 75 is 1 * 60 + 15, giving 01:15, while 6000 gives 100:00
    /// with a third digit.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(10, "00:10")]
    [InlineData(59, "00:59")]
    [InlineData(75, "01:15")]
    [InlineData(180, "03:00")]
    [InlineData(600, "10:00")]
    [InlineData(3599, "59:59")]
    [InlineData(6000, "100:00")]
    public void SecondsAreWrittenAsMinutesAndSeconds(int seconds, string text) => Assert.Equal(text, ChangeVideoMode.FormatTime(seconds));

    /// <summary>
    /// The division is cut down, not rounded: 249 / 25 is 9.96 and gives 9. A rate of 0 or NaN must
    /// give 0, since dividing by it yields no usable number of seconds.
    /// </summary>
    [Theory]
    [InlineData(250, 25f, 10)]
    [InlineData(249, 25f, 9)]
    [InlineData(75, 1f, 75)]
    [InlineData(250, 0f, 0)]
    [InlineData(250, float.NaN, 0)]
    public void PositionIsTheFrameOverTheRateAndZeroBeforeTheRateIsKnown(long frame, float rate, int seconds) =>
        Assert.Equal(seconds, ChangeVideoMode.PositionSeconds(frame, rate));

    /// <summary>The print loaded, found and lost again (a loss that reaches the handlers), and a video object placed and started under it.</summary>
    private (ImageTargetHooks Target, (ChangeVideoMode Mode, VideoPlayer Player, Zavod.AR.Rendering.MeshRenderer Mesh, Zavod.Engine.UI.Label Current, Zavod.Engine.UI.Label End) Video) Waiting(PlaybackRig rig)
    {
        // With the flag left true, the loss made by PrintOff below would be swallowed and the
        // test's own loss would no longer be the ordinary kind.
        ImageTargetHooks.firstInput = false;
        var target = rig.LoadPrint("file://" + clip.Path);
        rig.StepUntil(() => target.IsTracked, "the print found");
        // The print is lost before the video object exists, so the video starts with neither a
        // find nor a loss behind it, as the assertion below confirms.
        PrintOff(rig);
        var video = rig.PlaceVideo(target, clip.Path);
        rig.Step();
        Assert.False(ChangeVideoMode.isFound || ChangeVideoMode.isLost);
        rig.Reports.Clear();
        return (target, video);
    }

    /// <summary>Puts the print on the desk and steps until the tracker reports it found; returns that frame's time.</summary>
    private static float PrintOn(PlaybackRig rig)
    {
        rig.Desk.Pose = PlaybackRig.InView;
        // Reports from before this point are skipped; otherwise an earlier found report would end
        // the wait at once and its old time would be returned.
        var before = rig.Reports.Count;
        rig.StepUntil(() => rig.Reports.Skip(before).Any(r => r.Found), "the print found");
        return rig.Reports.Last(r => r.Found).Time;
    }

    /// <summary>
    /// Takes the print off the desk, leaving the rest of its pose as it was, and steps until a new
    /// loss is reported. It returns the time of that report, which is where the full-screen delay
    /// is counted from.
    /// </summary>
    private static float PrintOff(PlaybackRig rig)
    {
        rig.Desk.Pose = rig.Desk.Pose with { OnDesk = false };
        var before = rig.Reports.Count;
        rig.StepUntil(() => rig.Reports.Skip(before).Any(r => !r.Found), "the print lost");
        return rig.Reports.Last(r => !r.Found).Time;
    }
}
