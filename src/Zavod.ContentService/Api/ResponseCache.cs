using System.Collections.Concurrent;

namespace Zavod.ContentService.Api;

/// <summary>
/// Serialized answers of the GET endpoints. Content changes rarely (seed, import), so
/// each answer is built once from the database and served from memory until the
/// content version changes.
/// </summary>
public sealed class ResponseCache
{
    // Offsets are open-ended, so distinct keys are too; past this many the cache starts over.
    private const int MaxEntries = 4096;

    private readonly ConcurrentDictionary<string, byte[]> entries = new(StringComparer.Ordinal);
    private long version = -1;

    public byte[] GetOrAdd(string key, Func<byte[]> build)
    {
        if (entries.TryGetValue(key, out var cached))
            return cached;
        if (entries.Count >= MaxEntries)
            entries.Clear();
        return entries.GetOrAdd(key, _ => build());
    }

    /// <summary>Forgets every answer when <paramref name="contentVersion"/> differs from the one cached.</summary>
    public void Observe(long contentVersion)
    {
        if (Interlocked.Exchange(ref version, contentVersion) != contentVersion)
            entries.Clear();
    }
}
