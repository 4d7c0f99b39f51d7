namespace Zavod.Soak.Bench;

/// <summary>
/// How much a series grows over a run, in ways a single high or low sample cannot sway: the least-squares
/// line's rise, and the difference of medians of a late and an early window.
/// </summary>
internal static class Growth
{
    /// <summary>The least-squares slope of y over x; 0 with fewer than two distinct x.</summary>
    public static double Slope(IReadOnlyList<double> xs, IReadOnlyList<double> ys)
    {
        if (xs.Count != ys.Count)
        {
            throw new ArgumentException("As many x as y are needed.");
        }

        if (xs.Count < 2)
        {
            return 0;
        }

        var meanX = xs.Average();
        var meanY = ys.Average();
        double covariance = 0, variance = 0;
        for (var i = 0; i < xs.Count; i++)
        {
            covariance += (xs[i] - meanX) * (ys[i] - meanY);
            variance += (xs[i] - meanX) * (xs[i] - meanX);
        }

        return variance == 0 ? 0 : covariance / variance;
    }

    /// <summary>The middle value (the mean of the two middle ones for an even count); NaN for none.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }

        var middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }
}
