/*
 * Takes the replay cache through one sequence under a clock set by hand: fresh, replayed, full,
 * then expired. The steps depend on the entries left by earlier ones, so their order matters.
 */
using Zavod.Recognition.Api;

namespace Zavod.Recognition.Tests;

public sealed class ReplayCacheTests
{
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);

        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void ASignatureIsRefusedWhileItsTimestampIsInTheWindowAndTheCacheNeverHoldsMoreThanItsCapacity()
    {
        var clock = new ManualClock();
        long now = clock.Now.ToUnixTimeSeconds();
        var cache = new ReplayCache(clock, windowSeconds: 30, capacity: 3);

        Assert.Equal(ReplayCache.Verdict.Fresh, cache.Remember("a", now));
        Assert.Equal(ReplayCache.Verdict.Fresh, cache.Remember("b", now + 10));
        Assert.Equal(ReplayCache.Verdict.Replayed, cache.Remember("a", now));
        Assert.Equal(ReplayCache.Verdict.Fresh, cache.Remember("c", now));
        // a, b and c fill the capacity of 3; a new signature is then turned away rather than
        // pushing out one still in its window.
        Assert.Equal(ReplayCache.Verdict.Full, cache.Remember("d", now));
        Assert.Equal(3, cache.Count);

        // Past a's and c's window (the timestamp check refuses them from now on), b still counts.
        clock.Now = clock.Now.AddSeconds(31);
        Assert.Equal(ReplayCache.Verdict.Fresh, cache.Remember("d", now + 31));
        Assert.Equal(ReplayCache.Verdict.Replayed, cache.Remember("b", now + 10));
        // a and c ended at now + 30, while b lasts until now + 40, so b and the new d remain.
        Assert.Equal(2, cache.Count);
    }
}
