using System.Runtime.CompilerServices;

namespace Zavod.Vision;

/// <summary>
/// Bit-sampling hash tables over 256-bit descriptors: each table keys a descriptor by a fixed random
/// choice of its bits, so near descriptors share a bucket in at least one table with high probability.
/// </summary>
internal sealed class HashTables
{
    private readonly int[][] bitPositions;
    private readonly List<int>?[][] buckets;

    public HashTables(int tableCount, int keyBits, int seed)
    {
        if (tableCount < 1 || keyBits < 4 || keyBits > 24)
            throw new ArgumentOutOfRangeException(nameof(keyBits), "Between 4 and 24 key bits and at least one table.");
        var random = new Random(seed);
        bitPositions = new int[tableCount][];
        buckets = new List<int>?[tableCount][];
        for (int t = 0; t < tableCount; t++)
        {
            bitPositions[t] = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(keyBits).ToArray();
            buckets[t] = new List<int>?[1 << keyBits];
        }
    }

    public int TableCount => buckets.Length;

    public long MemoryBytes => buckets.Sum(b => b.Length * 8L + b.Sum(l => l is null ? 0 : 56L + l.Capacity * 4L));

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
        for (int t = 0; t < buckets.Length; t++)
        {
            int key = Key(words, index, t);
            (buckets[t][key] ??= new List<int>(2)).Add(id);
        }
    }

    public List<int>? Bucket(int table, int key) => buckets[table][key];

    /// <summary>Drops the spare capacity that growing buckets leave, after many targets were added at once.</summary>
    public void TrimExcess()
    {
        foreach (var table in buckets)
            foreach (var list in table)
                list?.TrimExcess();
    }

    public void Clear()
    {
        foreach (var table in buckets)
            Array.Clear(table);
    }
}
