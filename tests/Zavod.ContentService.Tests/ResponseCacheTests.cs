/*
 * Drives ResponseCache directly, without a service, through its sharing of builds, cancellation,
 * eviction, oversized answers and content versions. Tests of running builds pass a delegate that
 * blocks on a TaskCompletionSource, so the test decides when the build ends. GetAsync must
 * therefore return its task while the delegate is still blocked; a build run on the caller's
 * thread would hang these tests.
 */
using Zavod.ContentService.Api;

namespace Zavod.ContentService.Tests;

public sealed class ResponseCacheTests
{
    [Fact]
    public async Task ConcurrentMissesOfOneKeyShareOneBuild()
    {
        var cache = new ResponseCache(1024 * 1024);
        var release = new TaskCompletionSource();
        var builds = 0;
        byte[] Build(long limit, CancellationToken cancel)
        {
            Interlocked.Increment(ref builds);
            release.Task.WaitAsync(cancel).GetAwaiter().GetResult();
            return [1, 2, 3];
        }

        var waiters = Enumerable.Range(0, 50).Select(_ => cache.GetAsync("news:0:10", Build, CancellationToken.None)).ToArray();
        // Read right after the calls and without waiting, so the build must already be counted
        // when GetAsync returns.
        Assert.Equal(1, cache.BuildsRunning);
        release.SetResult();
        var bodies = await Task.WhenAll(waiters);

        Assert.Equal(1, builds);
        // The same array instance goes to the waiters and into the cache, so a caller that changed
        // it would change the others' answer.
        Assert.All(bodies, body => Assert.Same(bodies[0], body));
        Assert.True(cache.TryGet("news:0:10", out var kept));
        Assert.Same(bodies[0], kept);
    }

    /// <summary>
    /// (1, 1) and (3, 3) leave nobody waiting, so the build must be cancelled. In (3, 2) one waiter
    /// stays and the build must finish.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(3, 2)]
    public async Task ABuildIsCancelledOnlyWhenEveryWaiterHasGone(int waiters, int leaving)
    {
        var cache = new ResponseCache(1024 * 1024);
        var cancelled = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Continuations run asynchronously so that the test does not resume inside Build, on the
        // thread that is about to block.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource();
        byte[] Build(long limit, CancellationToken cancel)
        {
            started.TrySetResult();
            try
            {
                release.Task.WaitAsync(cancel).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                // Seen here rather than by a callback on the token: the wait's own callback can end the wait,
                // and a registration disposed on the way out, before the canceller reaches a second one.
                cancelled.TrySetResult(true);
                throw;
            }

            return [7];
        }

        var requests = Enumerable.Range(0, waiters).Select(_ => new CancellationTokenSource()).ToArray();
        var answers = requests.Select(r => cache.GetAsync("videos:all", Build, r.Token)).ToArray();

        // The waiters leave while the build runs; on a loaded machine it may take a while to begin.
        await started.Task.WaitAsync(TimeSpan.FromSeconds(30));
        foreach (var request in requests.Take(leaving))
        {
            await request.CancelAsync();
        }

        foreach (var answer in answers.Take(leaving))
        {
            // A waiter that leaves gets its cancellation at once, even when the build goes on for
            // others.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => answer);
        }

        if (leaving == waiters)
        {
            Assert.True(await cancelled.Task.WaitAsync(TimeSpan.FromSeconds(30)));
            Assert.Equal(0, cache.BuildsRunning);
            Assert.False(cache.TryGet("videos:all", out _), "a cancelled build is not kept");
        }
        else
        {
            release.SetResult();
            // The waiters left from the front of the array, so the last answer belongs to one who
            // stayed.
            Assert.Equal([7], await answers[^1]);
            Assert.False(cancelled.Task.IsCompleted, "a build someone still waits for goes on");
        }
    }

    [Fact]
    public async Task TheCacheStaysWithinItsBytesAndDropsTheLeastRecentlyUsed()
    {
        // 64 KiB holds at most 64 bodies of 1 KiB, so the thousand pages below force evictions.
        var cache = new ResponseCache(64 * 1024);
        for (var i = 0; i < 1000; i++)
        {
            await cache.GetAsync($"news:{i}:10", (_, _) => new byte[1024], CancellationToken.None);
            // The first page is asked again and again, as a feed's first page is.
            Assert.True(cache.TryGet("news:0:10", out _), $"the page used most recently left after {i} others");
            Assert.InRange(cache.SizeBytes, 1, cache.CapacityBytes);
        }

        // Page 1 was built early and not asked for again, unlike page 0, whose repeated TryGet
        // counts as use.
        Assert.False(cache.TryGet("news:1:10", out _));
        Assert.True(cache.TryGet("news:999:10", out _));
    }

    [Fact]
    public async Task AnAnswerTooLargeToKeepIsRememberedAsSuchAndBuiltNoMore()
    {
        var cache = new ResponseCache(64 * 1024);
        var builds = 0;
        byte[] Build(long limit, CancellationToken cancel)
        {
            builds++;
            throw new AnswerTooLargeException(limit);
        }

        // GetAsync turns the build's AnswerTooLargeException into null. The second call must get
        // null from the remembered mark, leaving builds at 1.
        Assert.Null(await cache.GetAsync("news:all", Build, CancellationToken.None));
        Assert.Null(await cache.GetAsync("news:all", Build, CancellationToken.None));
        Assert.Equal(1, builds);
        // The mark itself must cost little of the capacity.
        Assert.True(cache.SizeBytes < 1024);
    }

    [Fact]
    public async Task ANewContentVersionForgetsEveryAnswerAndKeepsNoBuildOfTheOldOne()
    {
        var cache = new ResponseCache(64 * 1024);
        cache.Observe(1);
        await cache.GetAsync("tags", (_, _) => [1], CancellationToken.None);
        var release = new TaskCompletionSource();
        var old = cache.GetAsync("news:all", (_, cancel) =>
        {
            release.Task.GetAwaiter().GetResult();
            return [2];
        }, CancellationToken.None);

        // The version changes while the build of news:all is held. Its waiter still gets [2], but
        // the result must not enter the cache, and the kept "tags" answer is dropped.
        cache.Observe(2);
        release.SetResult();

        Assert.Equal([2], await old);
        Assert.False(cache.TryGet("tags", out _));
        Assert.False(cache.TryGet("news:all", out _), "an answer built from the old content is not kept");
        Assert.Equal(0, cache.SizeBytes);
    }
}
