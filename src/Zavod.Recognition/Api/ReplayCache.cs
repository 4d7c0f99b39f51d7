namespace Zavod.Recognition.Api;

/// <summary>
/// The signatures accepted within the timestamp window, so that a request replayed as it is gets
/// refused. A signature is kept until its timestamp leaves the window (after that the timestamp
/// alone refuses it), and at most <see cref="Capacity"/> are kept: when that many are live, new
/// requests are refused (fail closed) until some expire, rather than forgetting any.
/// </summary>
public sealed class ReplayCache
{
    private readonly Dictionary<string, long> expiries = new(StringComparer.Ordinal);
    private readonly PriorityQueue<string, long> byExpiry = new();
    private readonly TimeProvider time;
    private readonly int windowSeconds;

    public ReplayCache(TimeProvider time, int windowSeconds, int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.time = time;
        this.windowSeconds = windowSeconds;
        Capacity = capacity;
    }

    public int Capacity { get; }

    public int Count
    {
        get
        {
            lock (expiries)
            {
                return expiries.Count;
            }
        }
    }

    public enum Verdict
    {
        Fresh,
        Replayed,
        Full,
    }

    /// <summary>Whether the signature is new; a new one is remembered until its timestamp is out of the window.</summary>
    public Verdict Remember(string signature, long timestamp)
    {
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        lock (expiries)
        {
            while (byExpiry.TryPeek(out var oldest, out long expiry) && expiry < now)
            {
                byExpiry.Dequeue();
                expiries.Remove(oldest);
            }
            if (expiries.ContainsKey(signature))
            {
                return Verdict.Replayed;
            }

            if (expiries.Count >= Capacity)
            {
                return Verdict.Full;
            }

            long until = timestamp + windowSeconds;
            expiries[signature] = until;
            byExpiry.Enqueue(signature, until);
            return Verdict.Fresh;
        }
    }
}
