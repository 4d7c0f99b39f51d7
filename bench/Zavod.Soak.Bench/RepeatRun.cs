/*
 * Measures memory against a count of finished actions and turns the two into a growth rate. Cycle
 * raises the count, and Tick stores it with the memory figures in Samples and the live CSV. After
 * the window has closed, Write puts out the whole CSV, the summary and the plot from Samples.
 * Options and CsvPath have to be set before the first frame. The state is static and is not reset,
 * so a process holds one run.
 */
using System.Globalization;
using ScottPlot;
using Zavod.App.Content;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Raylib;

namespace Zavod.Soak.Bench;

/// <summary>
/// A repeat run's measure: the process's memory every few seconds against the number of repeated actions done,
/// and at the end the growth per action (the least-squares slope after the warm-up), so that a leak of a few
/// hundred kilobytes per action shows within minutes. Frame thread only.
/// </summary>
internal static class RepeatRun
{
    /// <summary>The first share of the actions is the warm-up (pages, decoders and caches met the first time).</summary>
    private const double WarmUpShare = 0.2;

    /// <summary>
    /// Floor for short runs: 20% of 10 actions would be 2, so 5 is used; with 50 actions the share
    /// gives 10.
    /// </summary>
    private const int MinimumWarmUpCycles = 5;

    /// <summary>
    /// On the clock of SoakRun.Now, in seconds; it starts at 0, so the interval does not delay the
    /// first sample.
    /// </summary>
    private static double nextSampleAt;

    /// <summary>
    /// Null when the soak is not a repeat run; Tick then does nothing.
    /// </summary>
    public static SoakOptions? Options { get; set; }

    public static int Cycles { get; private set; }

    public static List<RepeatSample> Samples { get; } = [];

    public static string? CsvPath { get; set; }

    /// <summary>One repeated action is complete.</summary>
    public static void Cycle(string what)
    {
        Cycles++;
        Log.Info($"Soak: repeat {Cycles} ({what}) done");
    }

    /// <summary>Called once a frame: samples when the interval is over.</summary>
    public static void Tick()
    {
        if (Options is not { } options || SoakRun.Now < nextSampleAt)
        {
            return;
        }

        // Counted from now and not from the missed due time, so a long stall gives one late sample
        // and no burst.
        nextSampleAt = SoakRun.Now + options.SampleSeconds;
        if (options.Trim)
        {
            NativeHeap.TrimInBackground();
        }

        // Read once, so the six C heap and mapping figures of a row come from the same call.
        var native = NativeMemory.Sample();
        var sample = new RepeatSample(
            SoakRun.Now,
            Cycles,
            SoakRun.ResidentBytes() / Mb,
            GC.GetGCMemoryInfo().TotalCommittedBytes / Mb,
            GC.GetTotalMemory(false) / Mb,
            native.HeapRss / Mb,
            native.AnonymousRss / Mb,
            native.FileRss / Mb,
            native.MallocInUse / Mb,
            native.MallocFree / Mb,
            native.MallocMapped / Mb,
            SoakRun.ThreadCount(),
            SoakRun.DescriptorCount(),
            GpuTextures.Alive,
            VideoPlayer.OpenSessions,
            ImageCache.HeldBytes / Mb);
        Samples.Add(sample);
        if (CsvPath is { } csv)
        {
            // Appending row by row leaves the samples on disk if the run dies. The header goes in
            // with the first sample, which relies on the old file having been deleted at start.
            File.AppendAllLines(csv, Samples.Count == 1 ? [RepeatSample.Header, sample.ToCsv()] : [sample.ToCsv()]);
        }
    }

    public static List<string> Write(string folder, RepeatAction action)
    {
        File.WriteAllLines(Path.Combine(folder, "repeat.csv"), [RepeatSample.Header, .. Samples.Select(s => s.ToCsv())]);
        var lines = Summarise(Samples, action, Options?.Trim == true);
        File.WriteAllLines(Path.Combine(folder, "repeat-summary.txt"), lines);
        if (Samples.Count > 1)
        {
            Plot(Samples, action, Path.Combine(folder, "repeat.png"));
        }

        return lines;
    }

    /// <summary>
    /// Needs the samples in time order with Cycles never falling, since the last one supplies the
    /// total.
    /// </summary>
    public static List<string> Summarise(IReadOnlyList<RepeatSample> samples, RepeatAction action, bool trimmed)
    {
        var lines = new List<string>();
        if (samples.Count < 2)
        {
            lines.Add("too few samples");
            return lines;
        }

        var total = samples[^1].Cycles;
        var warmUp = Math.Max(MinimumWarmUpCycles, (int)(total * WarmUpShare));
        // Samples after the last action ended count no action: what changes then (a page still loading its
        // pictures, a warm-up of its own) would be put on the last action.
        var lastActionAt = samples.First(s => s.Cycles == total).Seconds;
        // With counts 0, 4, 5, 9, 10, 10 the total is 10 and the warm-up 5, so 5, 9 and the first
        // 10 are kept.
        var steady = samples.Where(s => s.Cycles >= warmUp && s.Seconds <= lastActionAt).ToList();
        lines.Add(Invariant($"Repeat of '{action.ToString().ToLowerInvariant()}': {total} actions in {samples[^1].Seconds / 60:0.0} min ({samples.Count} samples){(trimmed ? ", C heap trimmed at every sample" : string.Empty)}"));
        // A slope needs two different counts. With 3 actions the warm-up is 5 and the list is
        // empty, so the size is tested before any indexing.
        if (steady.Count < 2 || steady[^1].Cycles == steady[0].Cycles)
        {
            lines.Add(Invariant($"too few actions after the warm-up of {warmUp} for a slope"));
            return lines;
        }

        lines.Add(Invariant($"growth per action, least squares over actions {steady[0].Cycles}-{steady[^1].Cycles} ({steady.Count} samples); first -> last sample of that span:"));
        var xs = steady.Select(s => (double)s.Cycles).ToList();
        foreach (var (name, value) in Series)
        {
            var ys = steady.Select(value).ToList();
            var slope = Growth.Slope(xs, ys);
            // The slope is in MB per action: 0.25 prints as +256.0 KB/action and +25.00 MB per
            // 100.
            lines.Add(Invariant($"  {name,-18} {slope * 1024,8:+0.0;-0.0} KB/action ({slope * 100,7:+0.00;-0.00} MB per 100); {ys[0],8:0.0} -> {ys[^1],8:0.0} MB"));
        }

        // The video session figures cover all samples, warm-up included; the others compare the
        // two ends of the steady span.
        lines.Add(Invariant($"threads {steady[0].Threads} -> {steady[^1].Threads}, fds {steady[0].FileDescriptors} -> {steady[^1].FileDescriptors}, GPU textures {steady[0].GpuTextures} -> {steady[^1].GpuTextures}, video sessions open at most {samples.Max(s => s.VideoSessions)}, at the end {samples[^1].VideoSessions}"));
        return lines;
    }

    /// <summary>
    /// Feeds both the summary and the plot, so an entry added here appears in both; its value must
    /// be in MB, as the labels say.
    /// </summary>
    private static (string Name, Func<RepeatSample, double> Value)[] Series =>
    [
        ("resident", s => s.ResidentMb),
        ("GC committed", s => s.GcCommittedMb),
        ("native", s => s.NativeMb),
        ("C heap main arena", s => s.HeapRssMb),
        ("anonymous maps", s => s.AnonymousRssMb),
        ("malloc in use", s => s.MallocInUseMb),
        ("malloc free", s => s.MallocFreeMb),
        ("managed heap", s => s.ManagedHeapMb),
    ];

    /// <summary>
    /// A double, so dividing a long byte count keeps the fraction: 1572864 bytes give 1.5.
    /// </summary>
    private const double Mb = 1048576.0;

    /// <summary>
    /// Draws every sample, warm-up and tail included, so the lines show more than the slopes were
    /// fitted to.
    /// </summary>
    private static void Plot(IReadOnlyList<RepeatSample> samples, RepeatAction action, string path)
    {
        var plot = new Plot();
        var xs = samples.Select(s => (double)s.Cycles).ToArray();
        foreach (var (name, value) in Series)
        {
            var scatter = plot.Add.Scatter(xs, samples.Select(value).ToArray());
            scatter.LegendText = name + " MB";
            scatter.MarkerSize = 2;
        }

        plot.Title($"Zavod repeat: {action.ToString().ToLowerInvariant()}");
        plot.XLabel("actions done");
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, 1400, 800);
    }

    /// <summary>
    /// The FormattableString parameter delays formatting until here; with a string parameter the
    /// numbers would already be in the current culture.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
