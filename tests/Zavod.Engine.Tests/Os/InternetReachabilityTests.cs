/*
 * Checks the reachability watcher, which asks a probe repeatedly in the background and publishes
 * the latest answer as InternetReachability.Current. Probes are small delegates whose answers the
 * tests control, and since answers arrive on other threads, the tests poll with a time limit
 * instead of sleeping for a fixed time. The watcher's state is static, so it is reset before and
 * after each test.
 */
using Zavod.Engine.Os;

namespace Zavod.Engine.Tests.Os;

public sealed class InternetReachabilityTests : IDisposable
{
    /// <summary>
    /// The interval handed to Watch, short so that repeated probes fit into a quick test.
    /// </summary>
    private static readonly TimeSpan Quickly = TimeSpan.FromMilliseconds(20);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public InternetReachabilityTests() => InternetReachability.Reset();

    public void Dispose() => InternetReachability.Reset();

    [Fact]
    public void TheProbesAnswerBecomesCurrentAndFollowsItsChanges()
    {
        var answer = NetworkReachability.NotReachable;
        // The lambda captures the variable, not its value, so the assignment below changes what
        // later probes return.
        using var watch = InternetReachability.Watch(_ => Task.FromResult(answer), Quickly);
        WaitFor(NetworkReachability.NotReachable);

        answer = NetworkReachability.ReachableViaCarrierDataNetwork;
        WaitFor(NetworkReachability.ReachableViaCarrierDataNetwork);
    }

    [Fact]
    public void AProbeThatFailsCountsAsNotReachable()
    {
        // The exception leaves the delegate directly, before there is any task to await.
        using var watch = InternetReachability.Watch(_ => throw new InvalidOperationException("no route"), Quickly);

        // Before the first answer Current reads as reachable, so seeing NotReachable shows that
        // the failure was taken in.
        WaitFor(NetworkReachability.NotReachable);
    }

    [Fact]
    public void AProbeStillHangingDoesNotHoldTheReaderAndALaterWatchWinsOverIt()
    {
        // Lets the test decide when the slow probe answers; until SetResult its task stays
        // pending.
        var release = new TaskCompletionSource<NetworkReachability>();
        var asked = 0;
        using var slow = InternetReachability.Watch(_ =>
        {
            Volatile.Write(ref asked, 1);
            return release.Task;
        }, Quickly);

        // The answer before any probe has answered is "reachable", read without waiting.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, InternetReachability.Current);
        // The slow probe must have been asked before the second watch replaces it, or there would
        // be no late answer to drop.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref asked) == 1, Patience), "the slow probe was never asked");
        using var fast = InternetReachability.Watch(_ => Task.FromResult(NetworkReachability.ReachableViaCarrierDataNetwork), Quickly);
        WaitFor(NetworkReachability.ReachableViaCarrierDataNetwork);

        // The replaced probe answers late: its answer is dropped.
        release.SetResult(NetworkReachability.NotReachable);
        // Waiting for the drop counter makes sure the late answer has been handled; checking
        // Current right away could pass merely because it had not arrived.
        Assert.True(SpinWait.SpinUntil(() => InternetReachability.DroppedAnswers > 0, Patience), "the late answer never came back");
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, InternetReachability.Current);
    }

    [Fact]
    public void AnEndedWatchAsksNoMore()
    {
        var asked = 0;
        var watch = InternetReachability.Watch(_ =>
        {
            Interlocked.Increment(ref asked);
            return Task.FromResult(NetworkReachability.NotReachable);
        }, Quickly);
        // Two calls show that the watch repeats, so the later silence is due to Dispose.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref asked) >= 2, Patience));

        watch.Dispose();
        var after = Volatile.Read(ref asked);
        // Once no watch is running the count can no longer grow, which makes the range check below
        // final.
        Assert.True(SpinWait.SpinUntil(() => InternetReachability.RunningWatches == 0, Patience), "the ended watch kept running");

        // At most the probe already under way when the watch ended.
        Assert.InRange(Volatile.Read(ref asked), after, after + 1);
    }

    [Fact]
    public void AForcedValueWinsUntilItIsCleared()
    {
        using var watch = InternetReachability.Watch(_ => Task.FromResult(NetworkReachability.ReachableViaLocalAreaNetwork), Quickly);
        InternetReachability.Forced = NetworkReachability.NotReachable;
        // Read without waiting: a forced value applies at once, whatever the probe has answered.
        Assert.Equal(NetworkReachability.NotReachable, InternetReachability.Current);

        InternetReachability.Forced = null;
        WaitFor(NetworkReachability.ReachableViaLocalAreaNetwork);
    }

    /// <summary>
    /// Returns as soon as the value appears and fails the test after ten seconds, so a slow machine
    /// costs time but not a false failure at the first read.
    /// </summary>
    private static void WaitFor(NetworkReachability expected) =>
        Assert.True(SpinWait.SpinUntil(() => InternetReachability.Current == expected, Patience), $"reachability never became {expected}");
}
