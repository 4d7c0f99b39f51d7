/*
 * Moves a simulated print in and out of the camera's view and checks how the image-target
 * component answers: its events, its error-level log lines and whether its object is shown. The
 * tests that need tracking get a loaded target from LoadedTarget, change rig.Desk.Pose, and step
 * the rig until IsTracked follows, since the change is only seen as frames run. The events Found
 * and Lost and the flag firstInput are static and outlive a single test, so handlers added to
 * those events come off in a finally block.
 */
using Zavod.App.AR.Scanner;
using Zavod.AR.Tracking;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;

namespace Zavod.App.Tests.AR;

/// <summary>The scanner's image-target component on the real tracker, the print moved in and out of the simulated camera's view.</summary>
public sealed class TargetHooksTests
{
    /// <summary>
    /// Strategy and target are set in the AddComponent callback, before the tracker is assigned.
    /// The empty handlers matter: without subscribers the component raises and logs nothing when
    /// found, so a test that only counts log lines would see zero. Pass subscribe as false to get
    /// exactly that case.
    /// </summary>
    private static async Task<ImageTargetHooks> LoadedTarget(ScannerRig rig, ActiveControlStrategy strategy = ActiveControlStrategy.HideWhenNotTracking, bool subscribe = true)
    {
        var target = new GameObject("print").AddComponent<ImageTargetHooks>(h =>
        {
            h.ActiveControl = strategy;
            h.Target = rig.Print(ScannerRig.Meta("http://127.0.0.1/videos/a-long-enough-name.mp4"));
        });
        if (subscribe)
        {
            target.TargetFound += () => { };
            target.TargetLost += () => { };
        }

        target.Tracker = rig.Driver.tracker;
        await rig.StepUntil(() => target.IsLoaded, "target loaded");
        return target;
    }

    /// <summary>
    /// Counts exact matches at Error level, because the component writes its FOUND and LOST lines
    /// as errors.
    /// </summary>
    private static int Count(ScannerRig rig, string line) => rig.Host.LogEntries.Count(e => e.Message == line && e.Level == LogLevel.Error);

    [Fact]
    public async Task FirstLossOfTheProcessIsSwallowedAndTheSecondIsRaised()
    {
        // Whether the first loss is still to be swallowed is kept in static state, so a test run
        // earlier could have used it up; this case needs it unspent.
        using var rig = new ScannerRig(freshProcess: true);
        rig.CloseHelp();
        var target = await LoadedTarget(rig);
        int found = 0, lost = 0, anyLost = 0;
        target.TargetFound += () => found++;
        target.TargetLost += () => lost++;
        Action onLost = () => anyLost++;
        ImageTargetHooks.Lost += onLost;
        try
        {
            // Two rounds give two founds and two losses. The first loss only clears firstInput, so
            // lost, anyLost and the LOST line each end at 1 while found ends at 2.
            foreach (var _ in Enumerable.Range(0, 2))
            {
                rig.Desk.Pose = ScannerRig.InView;
                await rig.StepUntil(() => target.IsTracked, "in view");
                rig.Desk.Pose = ScannerRig.OutOfView;
                await rig.StepUntil(() => !target.IsTracked, "out of view");
            }
        }
        finally
        {
            ImageTargetHooks.Lost -= onLost;
        }

        Assert.Equal(2, found);
        Assert.Equal(1, lost);
        Assert.Equal(1, anyLost);
        Assert.Equal(1, Count(rig, "LOST"));
        Assert.Equal(2, Count(rig, "FOUND"));
        Assert.False(ImageTargetHooks.firstInput);
        Assert.True(target.GameObject.ActiveSelf, "a lost target's object stays active");
    }

    [Fact]
    public async Task TargetWithoutFoundSubscribersIsShownButRaisesAndLogsNothing()
    {
        using var rig = new ScannerRig();
        rig.CloseHelp();
        var target = await LoadedTarget(rig, subscribe: false);
        var found = 0;
        Action onFound = () => found++;
        ImageTargetHooks.Found += onFound;
        try
        {
            rig.Desk.Pose = ScannerRig.InView;
            await rig.StepUntil(() => target.IsTracked, "in view");
        }
        finally
        {
            ImageTargetHooks.Found -= onFound;
        }

        Assert.True(target.GameObject.ActiveSelf);
        // The found was processed, as firstFound shows, yet even the static Found event, which
        // does have a handler here, stays silent when the target's own event has none.
        Assert.True(target.firstFound);
        Assert.Equal(0, found);
        Assert.Equal(0, Count(rig, "FOUND"));
    }

    [Fact]
    public async Task TrackedSetFalseFromOutsideMakesTheNextReportAFreshFound()
    {
        using var rig = new ScannerRig();
        rig.CloseHelp();
        var target = await LoadedTarget(rig);
        var found = 0;
        target.TargetFound += () => found++;
        rig.Desk.Pose = ScannerRig.InView;
        await rig.StepUntil(() => target.IsTracked, "in view");

        // The print has not moved. Clearing the flag makes the tracker's next report look like a
        // change from lost to found, so found goes from 1 to 2.
        target.IsTracked = false;
        await rig.StepUntil(() => target.IsTracked, "found again");

        Assert.Equal(2, found);
        Assert.Equal(2, Count(rig, "FOUND"));
    }

    /// <summary>
    /// The flags give the object's state before the first found, after it, and after a second found
    /// that follows an outside hide. HideWhenNotTracking shows the object on both founds,
    /// HideBeforeFirstFound only on the first, and None leaves it alone, so the outside hide stays.
    /// </summary>
    [Theory]
    [InlineData(ActiveControlStrategy.HideWhenNotTracking, false, true, true)]
    [InlineData(ActiveControlStrategy.HideBeforeFirstFound, false, true, false)]
    [InlineData(ActiveControlStrategy.None, true, true, false)]
    public async Task ObjectIsShownAsTheStrategySays(ActiveControlStrategy strategy, bool activeBeforeFound, bool activeAfterFound, bool activeAfterSecondFound)
    {
        using var rig = new ScannerRig();
        rig.CloseHelp();
        var target = await LoadedTarget(rig, strategy);
        Assert.Equal(activeBeforeFound, target.GameObject.ActiveSelf);

        rig.Desk.Pose = ScannerRig.InView;
        await rig.StepUntil(() => target.IsTracked, "in view");
        Assert.Equal(activeAfterFound, target.GameObject.ActiveSelf);

        // Hidden by someone else while lost: only the strategy that shows on every found shows it again.
        rig.Desk.Pose = ScannerRig.OutOfView;
        await rig.StepUntil(() => !target.IsTracked, "out of view");
        target.GameObject.SetActive(false);
        rig.Desk.Pose = ScannerRig.InView;
        await rig.StepUntil(() => target.IsTracked, "in view again");
        Assert.Equal(activeAfterSecondFound, target.GameObject.ActiveSelf);
    }

    [Fact]
    public void InstantEventsRaiseOnlyTheTargetsOwnEventsAndLeaveItsStatus()
    {
        using var rig = new ScannerRig();
        var target = new GameObject("print").AddComponent<ImageTargetHooks>();
        int found = 0, lost = 0, any = 0;
        target.TargetFound += () => found++;
        target.TargetLost += () => lost++;
        Action onAny = () => any++;
        ImageTargetHooks.Found += onAny;
        ImageTargetHooks.Lost += onAny;
        try
        {
            // Set by hand, since an earlier loss in the process may have cleared it and the check
            // below would then prove nothing.
            ImageTargetHooks.firstInput = true;
            target.TargetFoundInstantly();
            target.TargetLostInstantly();
        }
        finally
        {
            ImageTargetHooks.Found -= onAny;
            ImageTargetHooks.Lost -= onAny;
        }

        // Each instant call reaches the target's own event once, while the shared handler on both
        // static events stays at 0.
        Assert.Equal((1, 1, 0), (found, lost, any));
        Assert.False(target.IsTracked);
        Assert.True(ImageTargetHooks.firstInput, "an instant loss does not use up the first loss");
        Assert.DoesNotContain(rig.Host.LogEntries, e => e.Message is "FOUND" or "LOST");
    }
}
