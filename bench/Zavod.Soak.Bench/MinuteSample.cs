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
    string Scene)
{
    public const string Header =
        "minute,resident_mb,managed_heap_mb,gc_committed_mb,gpu_textures,image_cache_mb,image_cache_pictures,threads,fds," +
        "data_mb,data_files,unexpected_data_files,cache_mb,frames,frame_p50_ms,frame_p95_ms,frame_p99_ms,frame_max_ms," +
        "frames_over_100ms_outside_loads,actions,errors,scene";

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
        '"' + Scene + '"');

    private static string F(double value) => value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
}
