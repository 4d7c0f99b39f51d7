/*
 * Turns what a run measured into result files in one folder and a text summary. Write takes
 * samples, scene changes, frames and log counts from SoakRun's static state and the outages from
 * its caller, saves them, and lets Summary build the lines that it stores and returns. Summary
 * works from its arguments alone, so SoakSummary can call it with rows read back from an earlier
 * run's files. The column names and the beginnings of some lines are therefore a format that
 * SoakSummary depends on.
 */
using System.Globalization;

namespace Zavod.Soak.Bench;

/// <summary>The soak's files (minutes CSV, scene changes CSV, outages CSV, plot) and its summary against the figures.</summary>
internal static class SoakReport
{
    /// <summary>The figure: resident memory after the first minutes grows by at most this over the rest of the run.</summary>
    public const double AllowedGrowthMb = 50;

    /// <summary>The minute from which growth is counted.</summary>
    public const int FromMinute = 10;

    /// <summary>
    /// Files of the same names already in the folder are overwritten.
    /// </summary>
    public static List<string> Write(string folder, SoakOptions options, IReadOnlyList<ServiceOutage> outages)
    {
        Directory.CreateDirectory(folder);
        var samples = SoakRun.Samples;
        File.WriteAllLines(Path.Combine(folder, "soak.csv"), [MinuteSample.Header, .. samples.Select(s => s.ToCsv())]);
        // SoakSummary looks the fields up by these header names, so the two must change together.
        // The scene is quoted because its name may hold a comma.
        File.WriteAllLines(
            Path.Combine(folder, "scene-changes.csv"),
            ["seconds,scene,threads,fds", .. SoakRun.SceneChanges.Select(c => Invariant($"{c.At:0.0},\"{c.Scene}\",{c.Threads},{c.Fds}"))]);
        // A moment that never came is null and formats as an empty field, which SoakSummary reads
        // back as null: a service killed at 60 s that never returned gives 60.0,,,,False after its
        // name.
        File.WriteAllLines(
            Path.Combine(folder, "outages.csv"),
            ["service,killed_s,returned_s,recovered_s,recovery_s,offline_prompt", .. outages.Select(o => Invariant($"{o.Service},{o.KilledAt:0.0},{o.ReturnedAt:0.0},{o.RecoveredAt:0.0},{o.RecoverySeconds:0.00},{o.OfflinePromptShown}"))]);
        // An entry spans several lines; SoakSummary counts entries by the HH:mm:ss and space that
        // SoakLog puts in front of each.
        File.WriteAllLines(Path.Combine(folder, "exceptions.txt"), SoakRun.LogCounts.Exceptions);
        if (samples.Count > 0)
        {
            SoakPlot.Save(samples, outages, Path.Combine(folder, "soak.png"));
        }

        var title = Invariant($"Soak of {options.Minutes} minutes (faults {(options.Faults ? "on" : "off")}, seed {options.Seed}{(options.Repeat is { } r ? $", repeating {r.ToString().ToLowerInvariant()}" : string.Empty)}); results in {folder}");
        var frames = SoakRun.AllFrames;
        // SoakSummary finds these lines again by their beginnings, "frame interval over " and "
        // long frame ", and the title by "Soak of ".
        List<string> frameLines = [Invariant($"frame interval over {frames.Count} frames: p50 {Percentiles.Of((IReadOnlyCollection<float>)frames, 0.5):0.0} ms, p99 {Percentiles.Of((IReadOnlyCollection<float>)frames, 0.99):0.0} ms, p99.9 {Percentiles.Of((IReadOnlyCollection<float>)frames, 0.999):0.0} ms; {SoakRun.LongFrames.Count} frames over 100 ms outside scene loads")];
        // Only the ten longest are listed; the count in the line above covers them all.
        foreach (var (at, ms, scene) in SoakRun.LongFrames.OrderByDescending(f => f.Ms).Take(10))
        {
            frameLines.Add(Invariant($"  long frame {ms:0} ms at {at:0.0} s in '{scene}'"));
        }

        var lines = Summary(title, samples, SoakRun.SceneChanges, outages, frameLines, SoakRun.LogCounts.Errors, SoakRun.LogCounts.Exceptions.Count);
        File.WriteAllLines(Path.Combine(folder, "summary.txt"), lines);
        return lines;
    }

    /// <summary>The summary's lines from what a run measured; the frame lines come ready, as only the run saw every frame.</summary>
    public static List<string> Summary(
        string title,
        IReadOnlyList<MinuteSample> samples,
        IReadOnlyList<SceneChange> sceneChanges,
        IReadOnlyList<ServiceOutage> outages,
        IReadOnlyList<string> frameLines,
        int errors,
        int exceptions)
    {
        var lines = new List<string> { title };
        // Returning here keeps the indexing and the Max calls below from meeting an empty list.
        if (samples.Count == 0)
        {
            lines.Add("no minute was sampled");
            return lines;
        }

        // Growth needs two samples, a base and an end. With 300 MB at minute 10, a peak of 340 and
        // 320 at the end, the line says growth +20.0 and at most 40.0 above. The samples must be
        // in minute order, since the first and last are taken by position.
        var after10 = samples.Where(s => s.Minute >= FromMinute).ToList();
        if (after10.Count > 1)
        {
            lines.Add(Invariant($"resident memory: {after10[0].ResidentMb:0.0} MB at minute {FromMinute}, {after10[^1].ResidentMb:0.0} MB at the end, {after10.Max(s => s.ResidentMb):0.0} MB at most; growth after minute {FromMinute} {after10[^1].ResidentMb - after10[0].ResidentMb:+0.0;-0.0} MB (at most {after10.Max(s => s.ResidentMb) - after10[0].ResidentMb:0.0} MB above minute {FromMinute})"));
            lines.AddRange(MemoryGrowth.Lines(samples, FromMinute, AllowedGrowthMb));
        }

        lines.Add(Invariant($"managed heap {samples[0].ManagedHeapMb:0.0} -> {samples[^1].ManagedHeapMb:0.0} MB; GPU textures {samples[0].GpuTextures} -> {samples[^1].GpuTextures} (max {samples.Max(s => s.GpuTextures)}); image cache at most {samples.Max(s => s.ImageCacheMb):0.0} MB"));
        lines.Add(Invariant($"threads {samples[0].Threads} -> {samples[^1].Threads} (max {samples.Max(s => s.Threads)}); fds {samples[0].FileDescriptors} -> {samples[^1].FileDescriptors} (max {samples.Max(s => s.FileDescriptors)})"));
        // GroupBy keeps the order within a group, so first and last are the earliest and latest
        // visits to that scene.
        foreach (var group in sceneChanges.GroupBy(c => c.Scene))
        {
            var list = group.ToList();
            lines.Add(Invariant($"settled in '{group.Key}' ({list.Count} times): threads first {list[0].Threads}, min {list.Min(c => c.Threads)}, max {list.Max(c => c.Threads)}, last {list[^1].Threads}; fds first {list[0].Fds}, min {list.Min(c => c.Fds)}, max {list.Max(c => c.Fds)}, last {list[^1].Fds}"));
        }

        lines.Add(Invariant($"data folder at the end {samples[^1].DataFolderMb:0.0} MB in {samples[^1].DataFiles} files; unexpected files at most {samples.Max(s => s.UnexpectedDataFiles)}; cache folder at most {samples.Max(s => s.CacheFolderMb):0.0} MB"));
        lines.AddRange(frameLines);
        foreach (var outage in outages)
        {
            // RecoverySeconds is null while either the return or the recovery is missing, and the
            // line then says NOT. The offline prompt is told only for the recognition service.
            lines.Add(Invariant($"{outage.Service} killed at {outage.KilledAt:0.0} s, back at {outage.ReturnedAt:0.0} s, recovered {(outage.RecoverySeconds is { } s ? s.ToString("0.00", CultureInfo.InvariantCulture) + " s after" : "NOT")}{(outage.Service == Faults.Recognition ? $", offline prompt {(outage.OfflinePromptShown ? "shown" : "NOT shown")}" : string.Empty)}"));
        }

        // An error with a stack is in both numbers, as SoakLog counts it before keeping its text.
        lines.Add(Invariant($"errors logged {errors}, exceptions that ended a handler {exceptions}"));
        return lines;
    }

    /// <summary>
    /// The FormattableString parameter receives the interpolated text still unformatted, so
    /// decimals get a point whatever the machine's culture; a comma would split a CSV field.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
