/*
 * Steps the playback controls through time with a ControlsRig built anew in each scene test, and
 * compares the active state, position and opacity of the elements with the places the rig recorded
 * as shown. Elements are addressed by index: one group goes with either state, 6 and 9 go with a
 * paused player, 7 and 10 with a playing one. The idle timer and the shown flag are static members
 * of VideoUI, so they belong to no single rig. Tests that depend on the frame count use the long
 * clip and must wait until the player is prepared.
 */
using System.Numerics;
using Zavod.App.AR.Playback;
using Zavod.Engine.Logging;

namespace Zavod.App.Tests.Videos;

/// <summary>The playback controls as the full-screen player template binds them, on real videos.</summary>
public sealed class VideoControlsTests : IClassFixture<VideoContentFixture>
{
    /// <summary>
    /// Upper limit for StepUntilAsync while a real clip is being prepared.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Elements that come and go whatever the player does. 8 is the background, which is checked by
    /// its opacity, so the height checks below leave it out.
    /// </summary>
    private static readonly int[] Always = [0, 1, 2, 3, 4, 5, 8];
    private readonly VideoContentFixture content;

    public VideoControlsTests(VideoContentFixture content) => this.content = content;

    /// <summary>
    /// Fractions of a second are cut, not rounded: 59.99 gives 00:59. Minutes have no upper limit
    /// and never turn into hours: 6000 s gives 100:00.
    /// </summary>
    [Theory]
    [InlineData(9.5, "00:09")]
    [InlineData(75, "01:15")]
    [InlineData(59.99, "00:59")]
    [InlineData(600, "10:00")]
    [InlineData(6000, "100:00")]
    [InlineData(0, "00:00")]
    public void TimesAreMinutesAndSecondsOfAtLeastTwoDigits(double seconds, string expected) =>
        Assert.Equal(expected, VideoUI.FormatTime(seconds));

    [Fact]
    public void AskingForTheStateTheControlsAreInChangesNothing()
    {
        // A new rig starts with the controls shown, so this first call asks for the state they are
        // already in.
        using var rig = new ControlsRig(content.Clips.TwoTracks);
        rig.UI.SetPlayer(true);
        rig.StepSeconds(1);
        Assert.All(Always, i => Assert.True(rig.Element(i).ActiveSelf));
        Assert.Equal(rig.ShownPositions, rig.UI.objs.Select(o => o.Transform.LocalPosition));

        // A second hide neither moves the elements again nor cancels their pending switch-off.
        rig.UI.SetPlayer(false);
        // 0.2 s is short enough that the first hide is still under way when the second call comes.
        rig.StepSeconds(0.2f);
        rig.UI.SetPlayer(false);
        rig.StepSeconds(1);
        Assert.All(Always, i => Assert.False(rig.Element(i).ActiveSelf));
        // Exactly one SlideDistance below the shown place; a second hide that moved them again
        // would leave them two distances down.
        Assert.All(new[] { 0, 1, 2, 3, 4, 5 }, i => Assert.Equal(rig.ShownPositions[i].Y - VideoUI.SlideDistance, rig.Element(i).Transform.LocalPosition.Y, 3));
        // The foreground is the touch area that brings hidden controls back, so it is enabled only
        // while they are hidden.
        Assert.True(rig.UI.foreground!.Enabled);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.45f)]
    public void HidingAndShowingWithinHalfASecondEndsWithEverythingWhereItWasShown(float gap)
    {
        // The gaps all end before the hide's delayed switch-off at half a second, so the show has
        // to cancel it as well as turn the slide around.
        using var rig = new ControlsRig(content.Clips.TwoTracks);
        rig.UI.SetPlayer(false);
        rig.StepSeconds(gap);
        rig.UI.SetPlayer(true);
        // Long enough for a switch-off left over from the hide to fire, which the active checks
        // would then catch.
        rig.StepSeconds(1.5f);

        Assert.All(Always, i => Assert.True(rig.Element(i).ActiveSelf, $"element {i} stays active"));
        // 6 is included because the player is not playing, so both halves move the play element.
        Assert.All(new[] { 0, 1, 2, 3, 4, 5, 6 }, i => Assert.Equal(rig.ShownPositions[i].Y, rig.Element(i).Transform.LocalPosition.Y, 3));
        Assert.Equal(VideoUI.BackgroundName, rig.Element(8).Name);
        // The background returns to its own partial opacity, while element 9 fades in to full
        // opacity.
        Assert.Equal(VideoUI.BackgroundOpacity, rig.Opacity(8), 3);
        Assert.Equal(1f, rig.Opacity(9), 3);
        Assert.False(rig.UI.foreground!.Enabled);
    }

    [Fact]
    public void TheElementsOfTheStateChooseByThePlayerAtTheMomentOfShowingAndOfHiding()
    {
        using var rig = new ControlsRig(content.Clips.TwoTracks);

        // Shown while paused: the play elements 6 and 9 come in.
        rig.UI.SetPlayer(false);
        rig.StepSeconds(1);
        rig.UI.SetPlayer(true);
        rig.StepSeconds(1);
        Assert.True(rig.Element(6).ActiveSelf && rig.Element(9).ActiveSelf);
        Assert.Equal(1f, rig.Opacity(9), 3);

        // Playing starts while shown: 3 s untouched hide 7 and 10 and leave 6 and 9 as they are.
        rig.Player.Play();
        // The idle time itself plus one second for the hide to run to its end.
        rig.StepSeconds(VideoUI.secondsForWaiting + 1);
        Assert.False(VideoUI.enable);
        Assert.All(Always.Append(7).Append(10), i => Assert.False(rig.Element(i).ActiveSelf, $"element {i} is hidden"));
        // The hide chose by a playing player, so the paused pair is neither switched off nor moved
        // nor faded.
        Assert.True(rig.Element(6).ActiveSelf && rig.Element(9).ActiveSelf);
        Assert.Equal(rig.ShownPositions[6], rig.Element(6).Transform.LocalPosition);
        Assert.Equal(1f, rig.Opacity(9), 3);
        Assert.True(rig.UI.foreground!.Enabled);

        // The touch area brings them back: while playing, with 7 and 10, each at its shown place.
        rig.UI.foreground.Press();
        rig.StepSeconds(1);
        Assert.All(Always.Append(7).Append(10), i => Assert.True(rig.Element(i).ActiveSelf, $"element {i} is shown"));
        Assert.All(new[] { 0, 1, 2, 3, 4, 5, 7 }, i => Assert.Equal(rig.ShownPositions[i].Y, rig.Element(i).Transform.LocalPosition.Y, 3));
    }

    [Fact]
    public void APlayOrPauseElementLeftOutOfOneHalfOfAHideAndShowNeitherClimbsNorSinks()
    {
        using var rig = new ControlsRig(content.Clips.TwoTracks);

        // Hidden while paused (6 goes down), shown while playing (7 was never lowered).
        rig.UI.SetPlayer(false);
        rig.StepSeconds(1);
        rig.Player.Play();
        rig.UI.SetPlayer(true);
        rig.StepSeconds(1);
        // Showing must lead to the recorded place. Raising 7 by a SlideDistance instead would lift
        // it above that, since no hide had lowered it.
        Assert.Equal(rig.ShownPositions[7].Y, rig.Element(7).Transform.LocalPosition.Y, 3);

        // Hidden while paused again (6 is down already), shown while paused: 6 is back where it belongs.
        rig.Player.Pause();
        // 6 is still down from the first hide, because the show in between took 7. Lowering it by
        // another distance here would leave it one distance too low after the next show.
        rig.UI.SetPlayer(false);
        rig.StepSeconds(1);
        rig.UI.SetPlayer(true);
        rig.StepSeconds(1);
        Assert.True(rig.Element(6).ActiveSelf);
        Assert.Equal(rig.ShownPositions[6].Y, rig.Element(6).Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void PausedOrTouchedTheControlsStayAndTheIdleTimeStartsAgain()
    {
        using var rig = new ControlsRig(content.Clips.TwoTracks);
        rig.Player.Play();
        rig.StepSeconds(2.5f);
        VideoUI.ResetSec();
        // 5 s have passed in all, more than the waiting time, but only 2.5 s since the reset.
        rig.StepSeconds(2.5f);
        Assert.True(VideoUI.enable, "a touch 2.5 s in starts the 3 s again");

        rig.Player.Pause();
        rig.StepSeconds(5);
        Assert.True(VideoUI.enable, "paused, the controls stay");
        // A pause sets the idle count back to zero and does not just halt it, so playing on grants
        // the full waiting time again.
        Assert.Equal(0, VideoUI.currentSeconds);
    }

    [Fact]
    public void WhereTheSceneHasScanSettingsTheOverlayHidesWithTheControlsAndTheirOwnButtonBringsItBack()
    {
        using var rig = new ControlsRig(content.Clips.TwoTracks, withSettings: true);
        rig.Player.Play();
        rig.StepSeconds(VideoUI.secondsForWaiting + 1);
        Assert.False(VideoUI.enable);
        Assert.False(rig.Overlay!.ActiveSelf);

        // The button sits on the object of the controls themselves, and here it does the job that
        // the foreground does in the other tests.
        rig.UI.GetComponent<Engine.UI.Button>()!.Press();
        rig.StepSeconds(1);
        Assert.True(rig.Overlay.ActiveSelf);
        Assert.Equal(1f, rig.Overlay.GetComponent<Engine.UI.Image>()!.Color.A, 3);
    }

    [Theory]
    [InlineData(0f, 0L)]
    [InlineData(0.5f, 500L)]
    [InlineData(1f, 1000L)]
    public async Task APressOnTheBarSeeksToThatShareOfTheFrames(float fraction, long asked)
    {
        // The share is taken of the 1000 frames, so 0.5 asks for frame 500 and 1 asks for frame
        // 1000, one past the last.
        using var rig = new ControlsRig(content.LongClip);
        rig.Player.Prepare();
        await rig.Host.StepUntilAsync(() => rig.Player.IsPrepared, Patience);
        Assert.Equal((ulong)VideoContentFixture.LongClipFrames, rig.Player.FrameCount);
        // A start away from all the expected frames, so that the press at 0 has to move the player
        // too.
        rig.Player.Frame = 250;

        rig.Host.Tap(rig.BarPoint(fraction));

        // The last frame is 999: the player clamps what is beyond it, and says so.
        Assert.Equal(Math.Min(asked, 999), rig.Player.Frame);
        // The warning has to appear in the clamped case and stay away in the others.
        Assert.Equal(asked == 1000, rig.Host.LogContains("frame 1000 is outside", LogLevel.Warning));
    }

    [Theory]
    [InlineData(-5, -95L)]
    [InlineData(10, 280L)]
    [InlineData(-1, 5L)]
    public async Task RewindStepsWholeSecondsAtTheFrameRateAndLeavesTheRangeToThePlayer(int seconds, long asked)
    {
        // At 25 frames per second from frame 30: -5 s asks 30 - 125 = -95, 10 s asks 30 + 250 =
        // 280, -1 s asks 30 - 25 = 5.
        using var rig = new ControlsRig(content.LongClip);
        rig.Player.Prepare();
        await rig.Host.StepUntilAsync(() => rig.Player.IsPrepared, Patience);
        rig.Player.Frame = 30;

        rig.UI.Rewind(seconds);

        Assert.Equal(Math.Max(asked, 0), rig.Player.Frame);
        // The log names the unclamped frame, which shows that Rewind passes -95 on and the player
        // brings it to 0.
        Assert.Equal(asked < 0, rig.Host.LogContains($"frame {asked} is outside", LogLevel.Warning));
    }

    [Fact]
    public async Task TheBarAndItsHandleFollowTheFrameAndStartEmptyBeforeTheVideoIsKnown()
    {
        using var rig = new ControlsRig(content.LongClip);
        // Before preparation the frame count is unknown, so a frame of 40 must not produce any
        // share of the bar.
        rig.Player.Frame = 40;
        rig.Host.Step();
        Assert.Equal(0, rig.Bar.progress!.FillAmount);
        // The handle's place for an empty bar: 500 - 1080 = -580.
        Assert.Equal(new Vector2(500 - 1080, 0), rig.Bar.progressCircle!.AnchoredPosition);

        rig.Player.Prepare();
        await rig.Host.StepUntilAsync(() => rig.Player.IsPrepared, Patience);
        rig.Player.Frame = 250;
        rig.Host.Step();
        Assert.Equal(0.25f, rig.Bar.progress.FillAmount, 4);
        Assert.Equal(VideoProgressBar.HandleX(0.25f, 1080), rig.Bar.progressCircle.AnchoredPosition.X, 3);
        // The same place worked out by hand, so that an error in HandleX cannot confirm itself:
        // -580 + 0.25 * 580 = -435.
        Assert.Equal(-1080 + 500 + (0.25f * 580), rig.Bar.progressCircle.AnchoredPosition.X, 3);

        // As built, the handle stands over the end of the fill.
        var handle = rig.Bar.progressCircle.GetWorldCorners();
        // Corners 0 and 2 are opposite each other, so the mean of their X is the handle's centre.
        Assert.Equal(rig.BarPoint(0.25f).X, (handle[0].X + handle[2].X) / 2, 1);
    }
}
