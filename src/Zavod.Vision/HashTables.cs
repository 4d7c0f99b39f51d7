using System.Runtime.CompilerServices;

namespace Zavod.Vision;

/// <summary>
/// Bit-sampling hash tables over 256-bit descriptors: each table keys a descriptor by a fixed random
/// choice of its bits, so near descriptors share a bucket in at least one table with high probability.
/// Each table is a frozen part, one flat array of ids ordered by key with an offset per key (four
/// bytes per descriptor, nothing per bucket), plus a small part of recent additions that is merged
/// into the frozen part when it grows. Recent additions are chained per key through flat arrays, so a
/// bulk load of millions of descriptors never holds a list object per bucket.
/// </summary>
internal sealed class HashTables
{
    private readonly int[][] bitPositions;
    private readonly int[][] offsets;
    private readonly int[][] ids;
    // Recent additions: the newest entry of each key, and per entry its id and the entry before it.
    private readonly Dictionary<int, int>[] pendingHead;
    private readonly int[][] pendingIds;
    private readonly int[][] pendingNext;
    private int frozenCount;
    private int pendingCount;

    /// <summary>Recent additions merged into the frozen part at once; bounds the memory of the recent part.</summary>
    private const int MaxPending = 250_000;

    public HashTables(int tableCount, int keyBits, int seed)
    {
        if (tableCount < 1 || keyBits < 4 || keyBits > 24)
        {
            throw new ArgumentOutOfRangeException(nameof(keyBits), "Between 4 and 24 key bits and at least one table.");
        }

        var random = new Random(seed);
        bitPositions = new int[tableCount][];
        offsets = new int[tableCount][];
        ids = new int[tableCount][];
        pendingHead = new Dictionary<int, int>[tableCount];
        pendingIds = new int[tableCount][];
        pendingNext = new int[tableCount][];
        for (int t = 0; t < tableCount; t++)
        {
            bitPositions[t] = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(keyBits).ToArray();
            offsets[t] = new int[(1 << keyBits) + 1];
            ids[t] = [];
            ResetPending(t);
        }
    }

    public int TableCount => offsets.Length;

    public long MemoryBytes => offsets.Sum(o => o.LongLength * 4) + ids.Sum(i => i.LongLength * 4) + (long)TableCount * (pendingIds[0].LongLength * 8 + pendingCount * 16L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Key(ulong[] words, int index, int table)
    {
        int[] bits = bitPositions[table];
        int o = index * 4, key = 0;
        for (int j = 0; j < bits.Length; j++)
        {
            int p = bits[j];
            key |= (int)((words[o + (p >> 6)] >> (p & 63)) & 1UL) << j;
        }
        return key;
    }

    /// <summary>Files descriptor <paramref name="id"/>, whose words are at <paramref name="index"/> in <paramref name="words"/>.</summary>
    public void Add(ulong[] words, int index, int id)
    {
        if (pendingCount == pendingIds[0].Length)
        {
            int capacity = Math.Min(MaxPending, Math.Max(1024, pendingCount * 2));
            for (int t = 0; t < pendingIds.Length; t++)
            {
                Array.Resize(ref pendingIds[t], capacity);
                Array.Resize(ref pendingNext[t], capacity);
            }
        }

        int entry = pendingCount;
        for (int t = 0; t < pendingHead.Length; t++)
        {
            int key = Key(words, index, t);
            pendingIds[t][entry] = id;
            pendingNext[t][entry] = pendingHead[t].TryGetValue(key, out int previous) ? previous : -1;
            pendingHead[t][key] = entry;
        }
        pendingCount++;
        if (pendingCount == MaxPending)
        {
            Freeze();
        }
    }

    /// <summary>
    /// The frozen bucket of a key as a range of <see cref="Ids"/>, and the newest recent addition to it
    /// (-1 for none); <see cref="PendingId"/> and <see cref="PendingNext"/> walk the recent ones.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public (int Start, int End, int Recent) Bucket(int table, int key)
    {
        var o = offsets[table];
        return (o[key], o[key + 1], pendingCount == 0 ? -1 : pendingHead[table].GetValueOrDefault(key, -1));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int PendingId(int table, int entry) => pendingIds[table][entry];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int PendingNext(int table, int entry) => pendingNext[table][entry];

    public int[] Ids(int table) => ids[table];

    /// <summary>
    /// Merges the recent additions into the frozen arrays, in place: buckets move towards the end from
    /// the last key down, so a bulk load grows each array a few times instead of copying it per merge.
    /// With <paramref name="trim"/>, the arrays are cut to their exact size afterwards.
    /// </summary>
    public void Freeze(bool trim = false)
    {
        if (pendingCount == 0)
        {
            if (trim)
            {
                TrimArrays();
            }

            return;
        }
        int total = frozenCount + pendingCount;
        for (int t = 0; t < offsets.Length; t++)
        {
            if (ids[t].Length < total)
            {
                Array.Resize(ref ids[t], Math.Max(total, (int)Math.Min(int.MaxValue, ids[t].Length * 3L / 2)));
            }

            var o = offsets[t];
            var a = ids[t];
            var keys = pendingHead[t].Keys.ToArray();
            Array.Sort(keys);
            int keyCount = o.Length - 1;
            int shift = pendingCount;
            int oldEnd = o[keyCount];
            o[keyCount] = total;
            int next = keys.Length - 1;
            for (int k = keyCount - 1; k >= 0; k--)
            {
                int oldStart = o[k];
                if (next >= 0 && keys[next] == k)
                {
                    // The chain runs newest first and fills the bucket's end backwards: filing order stays.
                    int at = oldEnd + shift;
                    for (int e = pendingHead[t][k]; e >= 0; e = pendingNext[t][e])
                    {
                        a[--at] = pendingIds[t][e];
                        shift--;
                    }
                    next--;
                }
                if (shift == 0)
                {
                    break;
                }

                Array.Copy(a, oldStart, a, oldStart + shift, oldEnd - oldStart);
                o[k] = oldStart + shift;
                oldEnd = oldStart;
            }
            ResetPending(t);
        }
        frozenCount = total;
        pendingCount = 0;
        if (trim)
        {
            TrimArrays();
        }
    }

    /// <summary>
    /// Files descriptors 0 to <paramref name="count"/> - 1 anew, all at once: per table one pass counts
    /// the keys and one places the ids, in filing order, where merging them one target at a time would
    /// copy the growing arrays over and over. The descriptors' words are in <paramref name="pages"/> of
    /// 2^<paramref name="pageBits"/> descriptors; ids marked in <paramref name="dead"/> are left out.
    /// </summary>
    public void Rebuild(IReadOnlyList<ulong[]> pages, int pageBits, int count, bool[]? dead, int parallelism)
    {
        int mask = (1 << pageBits) - 1;
        var totals = new int[offsets.Length];
        Parallel.For(0, offsets.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallelism) }, t =>
        {
            var o = offsets[t];
            Array.Clear(o);
            for (int id = 0; id < count; id++)
            {
                if (dead is null || !dead[id])
                {
                    o[Key(pages[id >> pageBits], id & mask, t) + 1]++;
                }
            }

            for (int k = 1; k < o.Length; k++)
            {
                o[k] += o[k - 1];
            }

            int total = o[^1];
            var a = ids[t].Length >= total ? ids[t] : new int[total];
            var cursor = (int[])o.Clone();
            for (int id = 0; id < count; id++)
            {
                if (dead is null || !dead[id])
                {
                    a[cursor[Key(pages[id >> pageBits], id & mask, t)]++] = id;
                }
            }

            ids[t] = a;
            totals[t] = total;
            ResetPending(t);
        });
        frozenCount = totals[0];
        pendingCount = 0;
    }

    private void ResetPending(int table)
    {
        pendingHead[table] = [];
        pendingIds[table] = [];
        pendingNext[table] = [];
    }

    /// <summary>Room in the frozen arrays for this many descriptors in all.</summary>
    public void Reserve(int descriptors)
    {
        for (int t = 0; t < ids.Length; t++)
        {
            if (ids[t].Length < descriptors)
            {
                Array.Resize(ref ids[t], descriptors);
            }
        }
    }

    private void TrimArrays()
    {
        for (int t = 0; t < ids.Length; t++)
        {
            if (ids[t].Length != frozenCount)
            {
                Array.Resize(ref ids[t], frozenCount);
            }
        }
    }

    public void Clear()
    {
        for (int t = 0; t < offsets.Length; t++)
        {
            Array.Clear(offsets[t]);
            ids[t] = [];
            ResetPending(t);
        }
        frozenCount = 0;
        pendingCount = 0;
    }
}
