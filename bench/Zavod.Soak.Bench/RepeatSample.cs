/*
 * Holds one reading of a repeat run, taken by RepeatRun.Tick, and formats it as a CSV line. Sizes
 * are in MB and Seconds is the soak's clock. NativeMb is derived on each read, yet it is written
 * as a column of its own.
 */
using System.Globalization;

namespace Zavod.Soak.Bench;

/// <summary>One row of a repeat run's CSV: the process's memory after <see cref="Cycles"/> repeated actions.</summary>
internal sealed record RepeatSample(
    double Seconds,
    int Cycles,
    double ResidentMb,
    double GcCommittedMb,
    double ManagedHeapMb,
    double HeapRssMb,
    double AnonymousRssMb,
    double FileRssMb,
    double MallocInUseMb,
    double MallocFreeMb,
    double MallocMappedMb,
    int Threads,
    int FileDescriptors,
    int GpuTextures,
    int VideoSessions,
    double ImageCacheMb)
{
    /// <summary>
    /// Has to keep the order of ToCsv, where native_mb comes sixth although it is no constructor
    /// parameter.
    /// </summary>
    public const string Header =
        "seconds,cycles,resident_mb,gc_committed_mb,managed_heap_mb,native_mb,heap_rss_mb,anonymous_rss_mb,file_rss_mb," +
        "malloc_in_use_mb,malloc_free_mb,malloc_mapped_mb,threads,fds,gpu_textures,video_sessions,image_cache_mb";

    /// <summary>Resident memory the GC has not committed: the native part.</summary>
    public double NativeMb => ResidentMb - GcCommittedMb;

    public string ToCsv() => string.Join(
        ',',
        F(Seconds),
        Cycles,
        F(ResidentMb),
        F(GcCommittedMb),
        F(ManagedHeapMb),
        F(NativeMb),
        F(HeapRssMb),
        F(AnonymousRssMb),
        F(FileRssMb),
        F(MallocInUseMb),
        F(MallocFreeMb),
        F(MallocMappedMb),
        Threads,
        FileDescriptors,
        GpuTextures,
        VideoSessions,
        F(ImageCacheMb));

    /// <summary>
    /// Fixes the decimal point whatever the machine's culture, as a decimal comma would add a
    /// column.
    /// </summary>
    private static string F(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
}
