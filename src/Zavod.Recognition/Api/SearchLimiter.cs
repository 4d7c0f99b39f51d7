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

    /// <summary>
    /// Counts the search when it is allowed; refused searches do not move the interval. A refusal
    /// comes with the wait until a search is allowed again (whole seconds, at least one, as
    /// Retry-After gives it).
    /// </summary>
    public (Verdict Verdict, int RetryAfterSeconds) TryAcquire(string key)
    {
        var now = time.GetUtcNow();
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        lock (clients)
        {
            var state = clients.TryGetValue(key, out var known) ? known : (Last: DateTimeOffset.MinValue, Day: today, Count: 0);
            if (now - state.Last < minInterval)
            {
                return (Verdict.TooSoon, Seconds(minInterval - (now - state.Last)));
            }

            if (state.Day != today)
            {
                state = (state.Last, today, 0);
            }

            if (dailyLimit > 0 && state.Count >= dailyLimit)
            {
                return (Verdict.LimitReached, Seconds(today.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) - now.UtcDateTime));
            }

            clients[key] = (now, today, state.Count + 1);
            return (Verdict.Allowed, 0);
        }
    }

    private static int Seconds(TimeSpan wait) => Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
}
