namespace Zavod.Recognition.Api;

/// <summary>Per application: the shortest interval between searches and the daily number of searches.</summary>
public sealed class SearchLimiter
{
    private readonly Dictionary<string, (DateTimeOffset Last, DateOnly Day, int Count)> clients = new(StringComparer.Ordinal);
    private readonly TimeProvider time;
    private readonly TimeSpan minInterval;
    private readonly int dailyLimit;

    public SearchLimiter(TimeProvider time, double minIntervalSeconds, int dailyLimit)
    {
        this.time = time;
        minInterval = TimeSpan.FromSeconds(Math.Max(0, minIntervalSeconds));
        this.dailyLimit = dailyLimit;
    }

    public enum Verdict
    {
        Allowed,
        TooSoon,
        LimitReached,
    }

    /// <summary>Counts the search when it is allowed; refused searches do not move the interval.</summary>
    public Verdict TryAcquire(string key)
    {
        var now = time.GetUtcNow();
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        lock (clients)
        {
            if (clients.TryGetValue(key, out var state))
            {
                if (now - state.Last < minInterval)
                    return Verdict.TooSoon;
                if (state.Day != today)
                    state = (state.Last, today, 0);
                if (dailyLimit > 0 && state.Count >= dailyLimit)
                    return Verdict.LimitReached;
            }
            else
            {
                state = (DateTimeOffset.MinValue, today, 0);
                if (dailyLimit > 0 && state.Count >= dailyLimit)
                    return Verdict.LimitReached;
            }
            clients[key] = (now, today, state.Count + 1);
            return Verdict.Allowed;
        }
    }
}
