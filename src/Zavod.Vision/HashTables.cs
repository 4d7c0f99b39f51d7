using System.Runtime.CompilerServices;

namespace Zavod.Vision;

/// <summary>
/// Bit-sampling hash tables over 256-bit descriptors: each table keys a descriptor by a fixed random
/// choice of its bits, so near descriptors share a bucket in at least one table with high probability.
/// Each table is a frozen part, one flat array of ids ordered by key with an offset per key (four
/// bytes per descriptor, nothing per bucket), plus a small part of recent additions that is merged
/// into the frozen part when it grows.
/// </summary>
internal sealed class HashTables
{
    private readonly int[][] bitPositions;
    private readonly int[][] offsets;
    private readonly int[][] ids;
    private readonly Dictionary<int, List<int>>[] pending;
    private int frozenCount;
    private int pendingCount;

    public HashTables(int tableCount, int keyBits, int seed)
    {
        if (tableCount < 1 || keyBits < 4 || keyBits > 24)
            throw new ArgumentOutOfRangeException(nameof(keyBits), "Between 4 and 24 key bits and at least one table.");
        var random = new Random(seed);
        bitPositions = new int[tableCount][];
        offsets = new int[tableCount][];
        ids = new int[tableCount][];
        pending = new Dictionary<int, List<int>>[tableCount];
        for (int t = 0; t < tableCount; t++)
        {
            bitPositions[t] = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(keyBits).ToArray();
            offsets[t] = new int[(1 << keyBits) + 1];
            ids[t] = [];
            pending[t] = [];
        }
    }

    public int TableCount => offsets.Length;

    public long MemoryBytes => offsets.Sum(o => o.LongLength * 4) + ids.Sum(i => i.LongLength * 4) + pendingCount * (long)TableCount * 12;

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
        for (int t = 0; t < pending.Length; t++)
        {
            int key = Key(words, index, t);
            if (!pending[t].TryGetValue(key, out var list))
                pending[t][key] = list = new List<int>(2);
            list.Add(id);
        }
        pendingCount++;
        if (pendingCount > Math.Max(200_000, frozenCount / 4))
            Freeze();
    }

    /// <summary>The frozen bucket of a key as a range of <see cref="Ids"/>, and the recent additions to it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public (int Start, int End, List<int>? Recent) Bucket(int table, int key)
    {
        var o = offsets[table];
        return (o[key], o[key + 1], pendingCount == 0 ? null : pending[table].GetValueOrDefault(key));
    }

    public int[] Ids(int table) => ids[table];

    /// <summary>Merges the recent additions into the frozen arrays.</summary>
    public void Freeze()
    {
        if (pendingCount == 0)
            return;
        for (int t = 0; t < offsets.Length; t++)
        {
            var o = offsets[t];
            var old = ids[t];
            int keys = o.Length - 1;
            var counts = new int[keys + 1];
            for (int k = 0; k < keys; k++)
                counts[k] = o[k + 1] - o[k];
            foreach (var (key, list) in pending[t])
                counts[key] += list.Count;
            var next = new int[old.Length + pendingCount];
            var nextOffsets = new int[keys + 1];
            int at = 0;
            for (int k = 0; k < keys; k++)
            {
                nextOffsets[k] = at;
                int n = o[k + 1] - o[k];
                Array.Copy(old, o[k], next, at, n);
                at += n;
                if (pending[t].TryGetValue(k, out var list))
                {
                    list.CopyTo(next, at);
                    at += list.Count;
                }
            }
            nextOffsets[keys] = at;
            offsets[t] = nextOffsets;
            ids[t] = next;
            pending[t] = [];
        }
        frozenCount += pendingCount;
        pendingCount = 0;
    }

    public void Clear()
    {
        for (int t = 0; t < offsets.Length; t++)
        {
            Array.Clear(offsets[t]);
            ids[t] = [];
            pending[t] = [];
        }
        frozenCount = 0;
        pendingCount = 0;
    }
}
