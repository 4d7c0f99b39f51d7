using System.Globalization;

namespace Zavod.Soak.Bench;

/// <summary>
/// Recomputes an earlier run's summary.txt from its CSV files (a run of an older build too), keeping the run's own
/// first line and frame lines, which need every frame and only the run saw; the summary it replaces is kept
/// beside it as summary-run.txt.
/// </summary>
internal static class SoakSummary
{
    public static List<string> Recompute(string folder)
    {
        var csv = Path.Combine(folder, "soak.csv");
        if (!File.Exists(csv))
        {
            // A run that did not reach its end has only the rows it appended as it went.
            csv = Path.Combine(folder, "soak-live.csv");
        }

        var samples = CsvRows.Read(csv).Select(MinuteSample.Parse).ToList();
        var sceneChanges = Rows(folder, "scene-changes.csv")
            .Select(r => new SceneChange(D(r["seconds"]), r["scene"], (int)D(r["threads"]), (int)D(r["fds"])))
            .ToList();
        var outages = Rows(folder, "outages.csv").Select(Outage).ToList();

        var summary = Path.Combine(folder, "summary.txt");
        var kept = Path.Combine(folder, "summary-run.txt");
        if (File.Exists(summary) && !File.Exists(kept))
        {
            File.Copy(summary, kept);
        }

        var earlier = File.Exists(kept) ? File.ReadAllLines(kept) : [];
        var title = earlier.FirstOrDefault(l => l.StartsWith("Soak of ", StringComparison.Ordinal))
            ?? Invariant($"Soak of {samples.Count} sampled minutes (the run wrote no summary); results in {folder}");
        List<string> frameLines = [.. earlier.Where(l => l.StartsWith("frame interval over ", StringComparison.Ordinal) || l.StartsWith("  long frame ", StringComparison.Ordinal))];
        if (frameLines.Count == 0 && samples.Count > 0)
        {
            frameLines.Add(Invariant($"frame interval (from the minutes only; the run wrote no summary): {samples.Sum(s => s.Frames)} frames, per-minute p99 at most {samples.Max(s => s.FrameP99Ms):0.0} ms (median {Growth.Median(samples.Select(s => s.FrameP99Ms)):0.0}); {samples.Sum(s => s.FramesOver100MsOutsideLoads)} frames over 100 ms outside scene loads"));
        }

        var exceptionsFile = Path.Combine(folder, "exceptions.txt");
        var exceptions = File.Exists(exceptionsFile)
            ? File.ReadLines(exceptionsFile).Count(l => l.Length > 9 && l[2] == ':' && l[5] == ':' && l[8] == ' ')
            : 0;
        var lines = SoakReport.Summary(title, samples, sceneChanges, outages, frameLines, samples.Count == 0 ? 0 : samples[^1].Errors, exceptions);
        File.WriteAllLines(summary, lines);
        return lines;
    }

    private static List<Dictionary<string, string>> Rows(string folder, string name) =>
        File.Exists(Path.Combine(folder, name)) ? CsvRows.Read(Path.Combine(folder, name)) : [];

    private static ServiceOutage Outage(Dictionary<string, string> row)
    {
        var returned = Maybe(row["returned_s"]);

        // The recovery time is written to the hundredth, the moments only to the tenth.
        var recovery = row.TryGetValue("recovery_s", out var seconds) ? Maybe(seconds) : null;
        return new(row["service"], D(row["killed_s"]))
        {
            ReturnedAt = returned,
            RecoveredAt = returned + recovery ?? Maybe(row["recovered_s"]),
            OfflinePromptShown = row.TryGetValue("offline_prompt", out var shown) && bool.Parse(shown),
        };
    }

    private static double D(string value) => double.Parse(value, CultureInfo.InvariantCulture);

    private static double? Maybe(string value) => value.Length == 0 ? null : D(value);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
