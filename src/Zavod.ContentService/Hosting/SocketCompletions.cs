namespace Zavod.ContentService.Hosting;

/// <summary>
/// The runtime's socket engine hands every completed socket operation to a pool thread, unless
/// DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS is 1: then it runs the completion, and with Kestrel's inline
/// scheduling the whole request, on its own thread. For answers from memory that hand-over was a third of the
/// cost of a request. The standalone service turns it on (its process has no other sockets, and what reads the
/// database moves to the pool, <see cref="Api.PoolThread"/>); the application's embedded service does not, since
/// its process's other sockets (pictures, videos, recognition) were written for the pool. A value the
/// environment already gives is kept, so an operator can turn it off with 0.
/// </summary>
public static class SocketCompletions
{
    public const string Variable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>Before the process's first socket: the engine reads the variable once.</summary>
    public static void InlineUnlessSet()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            Environment.SetEnvironmentVariable(Variable, "1");
        }
    }
}
