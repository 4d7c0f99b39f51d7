namespace Zavod.ContentService.Api;

/// <summary>
/// Serialized answers of the GET endpoints, kept within a budget of bytes, the least recently
/// used answer leaving first. Content changes rarely (seed, import), so an answer is built once
/// from the database and served from memory until the content version changes.
/// A miss starts one build per key; misses of the same key meanwhile wait for that build, and
/// when every waiter has gone (the clients hung up) the build is cancelled. An answer larger
/// than <see cref="MaxEntryBytes"/> is not kept: the key is remembered as too large, and its
/// requests are written straight from the database instead.
/// </summary>
public sealed class ResponseCache
{
    public const long DefaultCapacityBytes = 32L * 1024 * 1024;

    // What a remembered key costs besides its body: the node, the entry, the dictionary slot.
    private const int EntryOverheadBytes = 128;

    private readonly object gate = new();
    private readonly Dictionary<string, LinkedListNode<Entry>> entries = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> recency = new();
    private readonly Dictionary<string, Build> building = new(StringComparer.Ordinal);

    // Builds read the database on pool threads, each on its own SQLite connection with its own
    // page cache: more of them at once than there are cores only costs memory and threads.
    private readonly SemaphoreSlim buildSlots = new(Environment.ProcessorCount);
    private long sizeBytes;
    private long generation;
    private long version = -1;

    public ResponseCache(long capacityBytes = DefaultCapacityBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacityBytes, 4 * 1024);
        CapacityBytes = capacityBytes;
    }

    public long CapacityBytes { get; }

    /// <summary>The largest answer kept: a quarter of the budget, so that one answer never pushes out all the others.</summary>
    public long MaxEntryBytes => CapacityBytes / 4;

    /// <summary>Bytes the kept answers take now, by the same count the budget uses.</summary>
    public long SizeBytes
    {
        get
        {
            lock (gate)
            {
                return sizeBytes;
            }
        }
    }

    /// <summary>Builds running now, for tests and diagnostics.</summary>
    public int BuildsRunning
    {
        get
        {
            lock (gate)
            {
                return building.Count;
            }
        }
    }

    /// <summary>A kept answer without waiting: true with the body, or with null when the answer is too large to keep.</summary>
    public bool TryGet(string key, out byte[]? body)
    {
        lock (gate)
        {
            if (entries.TryGetValue(key, out var node))
            {
                recency.Remove(node);
                recency.AddFirst(node);
                body = node.Value.Body;
                return true;
            }
        }
        body = null;
        return false;
    }

    /// <summary>
    /// The answer for <paramref name="key"/>: kept, or built by <paramref name="build"/> (given the
    /// largest size to keep and a token cancelled when no caller waits any more), which throws
    /// <see cref="AnswerTooLargeException"/> past that size. Null when the answer is too large to keep.
    /// </summary>
    public async Task<byte[]?> GetAsync(string key, Func<long, CancellationToken, byte[]> build, CancellationToken aborted)
    {
        Build running;
        lock (gate)
        {
            if (entries.TryGetValue(key, out var node))
            {
                recency.Remove(node);
                recency.AddFirst(node);
                return node.Value.Body;
            }
            if (!building.TryGetValue(key, out running!))
            {
                running = new Build(generation);
                building[key] = running;
                var started = running;
                running.Task = Task.Run(() => RunInTurnAsync(key, started, build));
            }
            running.Waiters++;
        }
        try
        {
            return await running.Task.WaitAsync(aborted);
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            Leave(key, running);
            throw;
        }
    }

    /// <summary>Forgets every answer when <paramref name="contentVersion"/> differs from the one cached.</summary>
    public void Observe(long contentVersion)
    {
        if (Interlocked.Exchange(ref version, contentVersion) == contentVersion)
        {
            return;
        }

        lock (gate)
        {
            entries.Clear();
            recency.Clear();
            sizeBytes = 0;
            // Builds under way read the old content: their waiters get them, the cache does not.
            building.Clear();
            generation++;
        }
    }

    private async Task<byte[]?> RunInTurnAsync(string key, Build running, Func<long, CancellationToken, byte[]> build)
    {
        try
        {
            await buildSlots.WaitAsync(running.Cancel.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        try
        {
            return Run(key, running, build);
        }
        finally
        {
            buildSlots.Release();
        }
    }

    private byte[]? Run(string key, Build running, Func<long, CancellationToken, byte[]> build)
    {
        byte[]? body;
        try
        {
            body = build(MaxEntryBytes, running.Cancel.Token);
        }
        catch (AnswerTooLargeException)
        {
            body = null;
        }
        catch (OperationCanceledException) when (running.Cancel.IsCancellationRequested)
        {
            // Nobody waits for it any more.
            return null;
        }
        catch
        {
            lock (gate)
            {
                Forget(key, running);
            }

            throw;
        }
        lock (gate)
        {
            Forget(key, running);
            if (running.Generation == generation && !running.Cancel.IsCancellationRequested)
            {
                Keep(key, body);
            }
        }
        return body;
    }

    private void Leave(string key, Build running)
    {
        lock (gate)
        {
            if (--running.Waiters > 0 || running.Task.IsCompleted)
            {
                return;
            }

            running.Cancel.Cancel();
            Forget(key, running);
        }
    }

    private void Forget(string key, Build running)
    {
        if (building.TryGetValue(key, out var current) && ReferenceEquals(current, running))
        {
            building.Remove(key);
        }
    }

    private void Keep(string key, byte[]? body)
    {
        if (entries.ContainsKey(key))
        {
            return;
        }

        var entry = new Entry(key, body, (body?.Length ?? 0) + key.Length * 2L + EntryOverheadBytes);
        entries[key] = recency.AddFirst(entry);
        sizeBytes += entry.Cost;
        while (sizeBytes > CapacityBytes && recency.Last is { } oldest)
        {
            recency.RemoveLast();
            entries.Remove(oldest.Value.Key);
            sizeBytes -= oldest.Value.Cost;
        }
    }

    private sealed record Entry(string Key, byte[]? Body, long Cost);

    private sealed class Build(long generation)
    {
        public long Generation { get; } = generation;

        public CancellationTokenSource Cancel { get; } = new();

        public int Waiters { get; set; }

        public Task<byte[]?> Task { get; set; } = null!;
    }
}
