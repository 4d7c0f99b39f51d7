using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zavod.Vision;

/// <summary>
/// Nearest-neighbour matching of 256-bit descriptors with popcounts: in this OpenCV build the
/// managed loop is faster than BFMatcher, and it needs no Mats.
/// </summary>
internal static class HammingMatcher
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Distance(ulong[] a, int ia, ulong[] b, int ib)
    {
        int pa = ia * 4, pb = ib * 4;
        return BitOperations.PopCount(a[pa] ^ b[pb])
            + BitOperations.PopCount(a[pa + 1] ^ b[pb + 1])
            + BitOperations.PopCount(a[pa + 2] ^ b[pb + 2])
            + BitOperations.PopCount(a[pa + 3] ^ b[pb + 3]);
    }

    /// <summary>
    /// For each query descriptor, its nearest train descriptor, kept when it is below
    /// <paramref name="maxDistance"/> and clearly nearer than the second nearest (Lowe's ratio).
    /// Train descriptors within <paramref name="sameRadius"/> pixels of the nearest one are the same
    /// point seen in another view or scale and do not count as a rival.
    /// </summary>
    public static List<(int Query, int Train, int Distance)> MatchWithRatio(
        ImageFeatures query, ImageFeatures train, double ratio, int maxDistance, float sameRadius = 0)
    {
        float r2 = sameRadius * sameRadius;
        float[] tx = train.X, ty = train.Y;
        ulong[] q = query.Descriptors, t = train.Descriptors;
        int nt = train.Count;
        if (t.Length < nt * 4 || q.Length < query.Count * 4)
        {
            throw new ArgumentException("Descriptors are shorter than the features they belong to.");
        }

        ref ulong train0 = ref MemoryMarshal.GetArrayDataReference(t);
        var matches = new List<(int, int, int)>();
        for (int i = 0; i < query.Count; i++)
        {
            int best = int.MaxValue, second = int.MaxValue, bestIndex = -1;
            int qo = i * 4;
            ulong q0 = q[qo], q1 = q[qo + 1], q2 = q[qo + 2], q3 = q[qo + 3];
            for (int j = 0; j < nt; j++)
            {
                // Most of a recognition's time is spent here, so the train descriptors are read without bounds checks.
                ref ulong w = ref Unsafe.Add(ref train0, j * 4);
                int d = BitOperations.PopCount(q0 ^ w) + BitOperations.PopCount(q1 ^ Unsafe.Add(ref w, 1))
                    + BitOperations.PopCount(q2 ^ Unsafe.Add(ref w, 2)) + BitOperations.PopCount(q3 ^ Unsafe.Add(ref w, 3));
                if (d < second)
                {
                    if (d < best)
                    {
                        if (bestIndex < 0 || !Near(tx, ty, bestIndex, j, r2))
                        {
                            second = best;
                        }

                        best = d;
                        bestIndex = j;
                    }
                    else if (!Near(tx, ty, bestIndex, j, r2))
                    {
                        second = d;
                    }
                }
            }
            if (bestIndex >= 0 && best <= maxDistance && best < ratio * second)
            {
                matches.Add((i, bestIndex, best));
            }
        }
        return matches;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Near(float[] x, float[] y, int a, int b, float r2)
    {
        float dx = x[a] - x[b], dy = y[a] - y[b];
        return dx * dx + dy * dy < r2;
    }
}
