/*
 * Draws a run's minute samples and outages into one PNG of four charts, all with the minute as x
 * axis. Save fills the charts one after another through Line, then goes over all four again to
 * mark the outages and show the legends, and writes the image last. Nothing is kept between calls.
 */
using ScottPlot;

namespace Zavod.Soak.Bench;

/// <summary>The minute samples as four stacked charts: memory, counts, folders, frame intervals.</summary>
internal static class SoakPlot
{
    public static void Save(IReadOnlyList<MinuteSample> samples, IReadOnlyList<ServiceOutage> outages, string path)
    {
        // Shared by each series: the y values come from the same list in the same order, so point
        // i of a line belongs to minutes[i].
        var minutes = samples.Select(s => (double)s.Minute).ToArray();
        var multiplot = new Multiplot();
        multiplot.AddPlots(4);

        var memory = multiplot.GetPlot(0);
        Line(memory, minutes, samples.Select(s => s.ResidentMb), "resident MB");
        Line(memory, minutes, samples.Select(s => s.ManagedHeapMb), "managed heap MB");
        Line(memory, minutes, samples.Select(s => s.GcCommittedMb), "GC committed MB");
        Line(memory, minutes, samples.Select(s => s.NativeMb), "native MB (resident - GC committed)");
        Line(memory, minutes, samples.Select(s => s.ImageCacheMb), "image cache MB");
        memory.Title("Zavod soak: memory");

        var counts = multiplot.GetPlot(1);
        Line(counts, minutes, samples.Select(s => (double)s.Threads), "threads");
        Line(counts, minutes, samples.Select(s => (double)s.FileDescriptors), "file descriptors");
        Line(counts, minutes, samples.Select(s => (double)s.GpuTextures), "GPU textures");
        counts.Title("threads, descriptors, GPU textures");

        var folders = multiplot.GetPlot(2);
        Line(folders, minutes, samples.Select(s => s.DataFolderMb), "data folder MB");
        Line(folders, minutes, samples.Select(s => s.CacheFolderMb), "cache folder MB");
        Line(folders, minutes, samples.Select(s => (double)s.UnexpectedDataFiles), "unexpected data files");
        folders.Title("folders");

        var frames = multiplot.GetPlot(3);
        Line(frames, minutes, samples.Select(s => s.FrameP50Ms), "frame p50 ms");
        Line(frames, minutes, samples.Select(s => s.FrameP99Ms), "frame p99 ms");
        // A single stall would stretch the axis and flatten the p50 and p99 lines, so higher
        // values are drawn at 500: a frame of 2300 ms shows as 500.
        Line(frames, minutes, samples.Select(s => Math.Min(s.FrameMaxMs, 500)), "frame max ms (cut at 500)");
        frames.Title("frame interval");
        frames.XLabel("minute");

        foreach (var plot in new[] { memory, counts, folders, frames })
        {
            foreach (var outage in outages)
            {
                // KilledAt is in seconds and the axis in minutes, so a kill at 90 s stands at 1.5.
                // The line marks the kill only, not the return.
                var line = plot.Add.VerticalLine(outage.KilledAt / 60.0);
                line.Color = outage.Service == Faults.Content ? Colors.Red.WithAlpha(0.4) : Colors.Purple.WithAlpha(0.4);
                line.LineWidth = 1;
            }

            plot.ShowLegend(Alignment.UpperLeft);
        }

        multiplot.SavePng(path, 1400, 1800);
    }

    private static void Line(Plot plot, double[] xs, IEnumerable<double> ys, string label)
    {
        // ToArray runs the lazy Select here, once per series.
        var scatter = plot.Add.Scatter(xs, ys.ToArray());
        scatter.LegendText = label;
        scatter.MarkerSize = 3;
    }
}
