/*
 * Checks both ways through PoolThread.EnterAsync: from a dedicated thread the code after the await
 * must run on a pool thread, and from a pool thread it must stay put. RecordAsync notes the thread
 * on either side of the await and hands the result back through a TaskCompletionSource.
 */
using Zavod.ContentService.Api;

namespace Zavod.ContentService.Tests;

public sealed class PoolThreadTests
{
    [Fact]
    public async Task WorkOnAThreadOfItsOwnGoesOnOnThePoolAndWorkOnThePoolStaysWhereItIs()
    {
        // As the socket engine's thread runs a request: a thread that is not the pool's.
        var moved = new TaskCompletionSource<(int Before, int After, bool OnPool)>();
        var engine = new Thread(() => _ = RecordAsync(moved)) { IsBackground = true };
        engine.Start();
        var (before, after, onPool) = await moved.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(engine.ManagedThreadId, before);
        Assert.NotEqual(before, after);
        Assert.True(onPool);

        var stayed = await Task.Run(async () =>
        {
            var thread = Environment.CurrentManagedThreadId;
            var entering = PoolThread.EnterAsync();
            // Read before the await: awaiting an already completed task goes straight on, so the
            // thread cannot change.
            var synchronous = entering.IsCompletedSuccessfully;
            await entering;
            return (synchronous, thread == Environment.CurrentManagedThreadId);
        });
        Assert.Equal((true, true), stayed);
    }

    private static async Task RecordAsync(TaskCompletionSource<(int, int, bool)> result)
    {
        var before = Environment.CurrentManagedThreadId;
        await PoolThread.EnterAsync();
        result.SetResult((before, Environment.CurrentManagedThreadId, Thread.CurrentThread.IsThreadPoolThread));
    }
}
