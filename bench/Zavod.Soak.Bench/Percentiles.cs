namespace Zavod.Soak.Bench;

internal static class Percentiles
{
    /// <summary>The value below which the given share of the values lie (nearest rank); 0 for none.</summary>
    public static double Of(IReadOnlyCollection<float> values, double share)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.Order().ToArray();
        var rank = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
