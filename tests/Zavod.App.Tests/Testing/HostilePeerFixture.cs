namespace Zavod.App.Tests.Testing;

/// <summary>One hostile peer for a test class (the peer itself is shared with the benchmark, which has no xunit).</summary>
public sealed class HostilePeerFixture : IAsyncLifetime
{
    public HostilePeer Peer { get; } = new();

    public Task InitializeAsync() => Peer.StartAsync();

    public Task DisposeAsync() => Peer.DisposeAsync().AsTask();
}
