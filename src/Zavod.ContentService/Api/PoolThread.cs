namespace Zavod.ContentService.Api;

/// <summary>
/// Moves the rest of a request onto a pool thread when it runs on the socket engine's own thread (the standalone
/// service completes socket operations there, see <see cref="Hosting.SocketCompletions"/>): what reads the
/// database must never hold that thread, which serves every other connection too. A no-op on a pool thread.
/// </summary>
public static class PoolThread
{
    public static async ValueTask EnterAsync()
    {
        if (!Thread.CurrentThread.IsThreadPoolThread)
        {
            // Without a synchronization context, the continuation is queued to the pool.
            await Task.Yield();
        }
    }
}
