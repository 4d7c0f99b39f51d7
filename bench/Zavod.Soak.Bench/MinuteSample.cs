/*
 * Carries one minute's measurements between memory and a CSV line. ToCsv writes the values by
 * position, so its order has to stay that of Header and nothing checks this. Parse goes by column
 * name instead, so it accepts rows with columns missing or in another order. A new column
 * therefore needs a parameter, a name in Header, a value at the same place in ToCsv and a lookup
 * in Parse.
 */
namespace Zavod.Soak.Bench;

/// <summary>One row of the soak's CSV: the process and the window over the minute that ended at <see cref="Minute"/>.</summary>
internal sealed record MinuteSample(
    int Minute,
    double ResidentMb,
    double ManagedHeapMb,
    double GcCommittedMb,
    int GpuTextures,
    double ImageCacheMb,
    int ImageCachePictures,
    int Threads,
    int FileDescriptors,
    double DataFolderMb,
    int DataFiles,
    int UnexpectedDataFiles,
    double CacheFolderMb,
    int Frames,
    double FrameP50Ms,
    double FrameP95Ms,
    double FrameP99Ms,
    double FrameMaxMs,
    int FramesOver100MsOutsideLoads,
    int Actions,
    int Errors,
    string Scene,
    double HeapRssMb = 0,
    double AnonymousRssMb = 0,
    double MallocInUseMb = 0,
    double MallocFreeMb = 0)
{
    /// <summary>
    /// The names double as the keys that Parse looks up; renaming one here alone makes Parse read
    /// that column as 0.
    /// </summary>
    public const string Header =
        "minute,resident_mb,managed_heap_mb,gc_committed_mb,gpu_textures,image_cache_mb,image_cache_pictures,threads,fds," +
        "data_mb,data_files,unexpected_data_files,cache_mb,frames,frame_p50_ms,frame_p95_ms,frame_p99_ms,frame_max_ms," +
        "frames_over_100ms_outside_loads,actions,errors,scene,heap_rss_mb,anonymous_rss_mb,malloc_in_use_mb,malloc_free_mb";

    /// <summary>Resident memory the GC has not committed: the native part.</summary>
    public double NativeMb => ResidentMb - GcCommittedMb;

    /// <summary>
    /// Scene stands in quotes so that a comma in it does not end the column for a CSV reader.
    /// </summary>
    public string ToCsv() => string.Join(
        ',',
        Minute,
        F(ResidentMb),
        F(ManagedHeapMb),
        F(GcCommittedMb),
        GpuTextures,
        F(ImageCacheMb),
        ImageCachePictures,
        Threads,
        FileDescriptors,
        F(DataFolderMb),
        DataFiles,
        UnexpectedDataFiles,
        F(CacheFolderMb),
        Frames,
        F(FrameP50Ms),
        F(FrameP95Ms),
        F(FrameP99Ms),
        F(FrameMaxMs),
        FramesOver100MsOutsideLoads,
        Actions,
        Errors,
        '"' + Scene + '"',
        F(HeapRssMb),
        F(AnonymousRssMb),
        F(MallocInUseMb),
        F(MallocFreeMb));

    /// <summary>A row of a soak's CSV by its header's names; columns an older run did not write are 0.</summary>
    public static MinuteSample Parse(IReadOnlyDictionary<string, string> row)
    {
        // A missing or empty column gives 0, but other text that is not a number throws a
        // FormatException.
        double D(string name) => row.TryGetValue(name, out var v) && v.Length > 0 ? double.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
        // Goes through double, so a count written as "12.00" is still read as 12; a fraction is
        // cut off, not rounded.
        int I(string name) => (int)D(name);
        // Arguments go by position, and many neighbours share a type, so two swapped lines would
        // still compile.
        return new MinuteSample(
            I("minute"),
            D("resident_mb"),
            D("managed_heap_mb"),
            D("gc_committed_mb"),
            I("gpu_textures"),
            D("image_cache_mb"),
            I("image_cache_pictures"),
            I("threads"),
            I("fds"),
            D("data_mb"),
            I("data_files"),
            I("unexpected_data_files"),
            D("cache_mb"),
            I("frames"),
            D("frame_p50_ms"),
            D("frame_p95_ms"),
            D("frame_p99_ms"),
            D("frame_max_ms"),
            I("frames_over_100ms_outside_loads"),
            I("actions"),
            I("errors"),
            row.TryGetValue("scene", out var scene) ? scene : string.Empty,
            D("heap_rss_mb"),
            D("anonymous_rss_mb"),
            D("malloc_in_use_mb"),
            D("malloc_free_mb"));
    }

    /// <summary>
    /// The invariant culture keeps a decimal comma from splitting a column: 12.3456 becomes "12.35"
    /// everywhere, so a parsed row holds two decimals.
    /// </summary>
    private static string F(double value) => value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
}
