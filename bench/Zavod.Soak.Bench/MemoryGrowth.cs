using System.Globalization;

namespace Zavod.Soak.Bench;

/// <summary>
/// The soak's memory growth told apart from the GC's swing: resident memory moves by tens of megabytes from one
/// minute to the next as the GC commits and releases, so one sample against another says little. The rise of the
/// least-squares line over the minutes, and the median of the last ten minutes against the median of the first ten
/// counted, each for resident memory, its native part (resident minus GC committed) and the GC's committed memory.
/// </summary>
internal static class MemoryGrowth
{
    private const int Window = 10;

    public static List<string> Lines(IReadOnlyList<MinuteSample> samples, int fromMinute, double allowedMb)
    {
        var counted = samples.Where(s => s.Minute >= fromMinute).ToList();
        var lines = new List<string>();
        if (counted.Count < 2)
        {
            return lines;
        }

        var span = counted[^1].Minute - counted[0].Minute;
        var early = counted.Where(s => s.Minute < fromMinute + Window).ToList();
        var late = counted.Skip(Math.Max(0, counted.Count - Window)).ToList();
        lines.Add(Invariant($"memory growth over minutes {counted[0].Minute}-{counted[^1].Minute}: least-squares line's rise | median of minutes {late[0].Minute}-{late[^1].Minute} minus median of minutes {early[0].Minute}-{early[^1].Minute} | line's slope per hour, and over a 12-hour day:"));
        (string Name, Func<MinuteSample, double> Value)[] series =
        [
            ("resident", s => s.ResidentMb),
            ("native (resident - GC committed)", s => s.NativeMb),
            ("managed (GC committed)", s => s.GcCommittedMb),
        ];
        var xs = counted.Select(s => (double)s.Minute).ToList();
        double residentRise = 0;
        foreach (var (name, value) in series)
        {
            var slope = Growth.Slope(xs, counted.Select(value).ToList());
            var medians = Growth.Median(late.Select(value)) - Growth.Median(early.Select(value));
            if (name == "resident")
            {
                residentRise = slope * span;
            }

            lines.Add(Invariant($"  {name,-34} {slope * span,7:+0.0;-0.0} MB | {medians,7:+0.0;-0.0} MB | {slope * 60,6:+0.0;-0.0} MB/h, {slope * 60 * 12,7:+0.0;-0.0} MB in 12 h"));
        }

        lines.Add(Invariant($"resident growth after minute {fromMinute} judged on the least-squares line: {residentRise:+0.0;-0.0} MB over {span} minutes, bound {allowedMb:0} MB: {(residentRise <= allowedMb ? "met" : "NOT met")}"));
        return lines;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
