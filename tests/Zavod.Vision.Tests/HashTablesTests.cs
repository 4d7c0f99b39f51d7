/*
 * Files seeded random descriptors, four words each, and compares the buckets that come back with
 * lists worked out independently by brute force. The expected lists come from asking the tables
 * for each descriptor's key and grouping the ids in filing order, so the tests check storage and
 * order but take the key function as given. Bucket joins the merged and the recent part of a
 * bucket into one list, which lets the same comparison serve whichever part an id sits in.
 */
namespace Zavod.Vision.Tests;

/// <summary>
/// The hash tables must return every filed descriptor under its key, in the order of filing, whether
/// it still sits in the recent part, was merged by hand, or was merged because the recent part filled.
/// </summary>
public sealed class HashTablesTests
{
    [Theory]
    [InlineData(5_000, 0, false)]
    [InlineData(5_000, 0, true)]
    [InlineData(5_000, 7, false)]
    [InlineData(5_000, 7, true)]
    [InlineData(260_000, 0, false)]
    [InlineData(260_000, 3, true)]
    public void EveryDescriptorIsInItsBucketInFilingOrder(int count, int mergesOnTheWay, bool freeze)
    {
        var tables = new HashTables(tableCount: 3, keyBits: 8, seed: 7);
        var random = new Random(11);
        var words = new ulong[count * 4];
        for (int i = 0; i < words.Length; i++)
        {
            words[i] = (ulong)random.NextInt64();
        }

        for (int i = 0; i < count; i++)
        {
            tables.Add(words, i, i);
            // The zero check also keeps the division from failing. For 5,000 and 7 the step is
            // 714, so merges fall at 0, 714 and so on up to 4,998: the first merges a single
            // descriptor, and the last leaves 4,999 to be filed after it.
            if (mergesOnTheWay > 0 && i % (count / mergesOnTheWay) == 0)
            {
                tables.Freeze();
            }
        }
        if (freeze)
        {
            tables.Freeze(trim: mergesOnTheWay > 0);
        }

        for (int t = 0; t < tables.TableCount; t++)
        {
            // A plain model of the table: ids are appended in rising order, so each list is
            // already in filing order and Assert.Equal can compare sequences, not just sets.
            var byKey = new Dictionary<int, List<int>>();
            for (int i = 0; i < count; i++)
            {
                int key = tables.Key(words, i, t);
                if (!byKey.TryGetValue(key, out var expected))
                {
                    byKey[key] = expected = [];
                }

                expected.Add(i);
            }

            foreach (var (key, expected) in byKey)
            {
                Assert.Equal(expected, Bucket(tables, t, key));
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RebuiltTablesHoldTheLiveDescriptorsInFilingOrderAndTakeMore(bool withDead)
    {
        // A page takes 1,024 descriptors, or 4,096 words, so there are five pages and the last is
        // short. It also contains descriptor 5,000, which lies past the count given to Rebuild and
        // is filed separately afterwards.
        const int pageBits = 10, count = 5_000;
        var tables = new HashTables(tableCount: 3, keyBits: 8, seed: 7);
        var random = new Random(13);
        var words = new ulong[(count + 1) * 4];
        for (int i = 0; i < words.Length; i++)
        {
            words[i] = (ulong)random.NextInt64();
        }
        // The same words in pages, as the index keeps them.
        var pages = Enumerable.Range(0, (count >> pageBits) + 1)
            .Select(p => words.AsSpan(p << pageBits << 2, Math.Min(1 << pageBits << 2, words.Length - (p << pageBits << 2))).ToArray()).ToList();
        // Filed before the rebuild on purpose: if Rebuild kept old contents, id 0 would turn up
        // twice in its bucket.
        tables.Add(words, 0, 0);
        bool[]? dead = withDead ? Enumerable.Range(0, count).Select(i => i % 7 == 3).ToArray() : null;

        tables.Rebuild(pages, pageBits, count, dead, parallelism: 2);
        tables.Add(words, count, count);

        for (int t = 0; t < tables.TableCount; t++)
        {
            // The test for the late descriptor comes first because the dead array ends at 4,999
            // and indexing it with 5,000 would throw. GroupBy keeps the source order, hence the
            // filing order.
            var expected = Enumerable.Range(0, count + 1).Where(i => i == count || dead is null || !dead[i])
                .GroupBy(i => tables.Key(words, i, t));
            foreach (var bucket in expected)
            {
                Assert.Equal(bucket.ToList(), Bucket(tables, t, bucket.Key));
            }
        }
    }

    [Fact]
    public void ClearedTablesAreEmptyAndTakeNewDescriptors()
    {
        var tables = new HashTables(tableCount: 2, keyBits: 6, seed: 3);
        var words = new ulong[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        // One descriptor is merged and the other filed after the merge, so Clear has to empty both
        // parts.
        tables.Add(words, 0, 0);
        tables.Freeze();
        tables.Add(words, 1, 1);

        tables.Clear();
        Assert.Empty(Bucket(tables, 0, tables.Key(words, 0, 0)));
        Assert.Empty(Bucket(tables, 0, tables.Key(words, 1, 0)));

        // Position 1 in the words is filed under id 9, which shows that the bucket returns the id
        // and not the position.
        tables.Add(words, 1, 9);
        Assert.Equal([9], Bucket(tables, 1, tables.Key(words, 1, 1)));
    }

    private static List<int> Bucket(HashTables tables, int table, int key)
    {
        // The merged ids are a range in filing order; the recent ones are a chain that starts at
        // the newest entry and ends at a negative index. The chain is therefore reversed and put
        // after the merged ids, which were filed earlier.
        var (from, to, recent) = tables.Bucket(table, key);
        var found = tables.Ids(table)[from..to].ToList();
        var newestFirst = new List<int>();
        for (int e = recent; e >= 0; e = tables.PendingNext(table, e))
        {
            newestFirst.Add(tables.PendingId(table, e));
        }

        newestFirst.Reverse();
        found.AddRange(newestFirst);
        return found;
    }
}
