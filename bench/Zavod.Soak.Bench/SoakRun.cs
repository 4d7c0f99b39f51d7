using System.Diagnostics;
using System.Globalization;
using Zavod.App.Content;
using Zavod.Engine.Logging;
using Zavod.Engine.Raylib;
using Zavod.Engine.Scenes;

namespace Zavod.Soak.Bench;

/// <summary>
/// What the soak measures, in one place: the frame intervals (all of them, and per minute), a sample of
/// the process every minute, and the threads and file descriptors a few seconds after every scene change.
/// Frame thread only, except <see cref="Now"/>.
/// </summary>
internal static class SoakRun
{
    /// <summary>Frames this long after a scene was loaded count as the scene's load.</summary>
    public const double SceneLoadSeconds = 2;

    /// <summary>How long after a scene change the threads and descriptors are counted, the scene settled.</summary>
    public const double SettleSeconds = 8;

    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly List<float> minuteFrames = [];
    private static readonly List<float> allFrames = [];
    private static readonly List<(double At, double Ms, string Scene)> longFrames = [];
    private static long lastFrame;
    private static double sceneLoadedAt;
    private static double settleAt = double.MaxValue;
    private static string scene = string.Empty;
    private static int minuteLongFrames;
    private static int actions;

    public static List<MinuteSample> Samples { get; } = [];

    public static List<SceneChange> SceneChanges { get; } = [];

    public static IReadOnlyList<float> AllFrames => allFrames;

    public static IReadOnlyList<(double At, double Ms, string Scene)> LongFrames => longFrames;

    public static SoakLog LogCounts { get; } = new();

    public static string DataFolder { get; set; } = string.Empty;

    public static string CacheFolder { get; set; } = string.Empty;

    /// <summary>Where each minute's row is appended as it is taken, so a run that dies keeps what it measured.</summary>
    public static string? CsvPath { get; set; }

    /// <summary>The content service's folder: a stored AR video of a size none of its videos has is a partial file.</summary>
    public static string ContentFolder { get; set; } = string.Empty;

    private static HashSet<long> VideoSizes { get; } = [];

    public static double Now => Clock.Elapsed.TotalSeconds;

    public static void Action(string what)
    {
        actions++;
        Log.Info($"Soak: {what}");
    }

    public static void SceneLoaded(Scene loaded)
    {
        scene = loaded.Name;
        sceneLoadedAt = Now;
        settleAt = Now + SettleSeconds;
    }

    /// <summary>Called once a frame: records its interval, and samples when a minute is over.</summary>
    public static void Frame()
    {
        var now = Stopwatch.GetTimestamp();
        if (lastFrame != 0)
        {
            var ms = (float)Stopwatch.GetElapsedTime(lastFrame, now).TotalMilliseconds;
            minuteFrames.Add(ms);
            allFrames.Add(ms);
            if (ms > 100 && Now - sceneLoadedAt > SceneLoadSeconds)
            {
                minuteLongFrames++;
                longFrames.Add((Now, ms, scene));
                Log.Warning($"Soak: a frame of {ms:0} ms in '{scene}'");
            }
        }

        lastFrame = now;
        RepeatRun.Tick();
        if (Now >= settleAt)
        {
            settleAt = double.MaxValue;
            SceneChanges.Add(new SceneChange(Now, scene, ThreadCount(), DescriptorCount()));
        }

        if (Now >= (Samples.Count + 1) * 60)
        {
            Sample();

            // The sample's own work is not a frame of the app's.
            lastFrame = Stopwatch.GetTimestamp();
        }
    }

    public static int ThreadCount()
    {
        using var self = Process.GetCurrentProcess();
        return self.Threads.Count;
    }

    public static int DescriptorCount() => Directory.GetFiles("/proc/self/fd").Length;

    public static long ResidentBytes()
    {
        // VmRSS of the kernel's own status, as the figure is stated.
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }

        return 0;
    }

    /// <summary>What the data folder may hold: stored AR videos (complete), the legacy gallery's copies, share files.</summary>
    public static bool IsExpectedDataFile(FileInfo file)
    {
        var name = file.Name;
        if (name.EndsWith(".mp4", StringComparison.Ordinal) && file.DirectoryName == DataFolder)
        {
            return VideoSizes.Count == 0 || VideoSizes.Contains(file.Length);
        }

        return file.DirectoryName == DataFolder && (name.StartsWith("127.0.0.1:", StringComparison.Ordinal) || name.StartsWith("shared ", StringComparison.Ordinal));
    }

    private static void Sample()
    {
        foreach (var video in Files(ContentFolder).Where(f => f.Extension == ".mp4"))
        {
            VideoSizes.Add(video.Length);
        }

        var data = Files(DataFolder);
        var cache = Files(CacheFolder);
        var unexpected = data.Where(f => !IsExpectedDataFile(f)).ToList();
        foreach (var file in unexpected)
        {
            Log.Warning($"Soak: unexpected file in the data folder: {file.FullName} ({file.Length} bytes)");
        }

        var native = NativeMemory.Sample();
        var sample = new MinuteSample(
            Samples.Count + 1,
            ResidentBytes() / 1048576.0,
            GC.GetTotalMemory(false) / 1048576.0,
            GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0,
            GpuTextures.Alive,
            ImageCache.HeldBytes / 1048576.0,
            ImageCache.Count,
            ThreadCount(),
            DescriptorCount(),
            data.Sum(f => f.Length) / 1048576.0,
            data.Count,
            unexpected.Count,
            cache.Sum(f => f.Length) / 1048576.0,
            minuteFrames.Count,
            Percentiles.Of(minuteFrames, 0.5),
            Percentiles.Of(minuteFrames, 0.95),
            Percentiles.Of(minuteFrames, 0.99),
            minuteFrames.Count == 0 ? 0 : minuteFrames.Max(),
            minuteLongFrames,
            actions,
            LogCounts.Errors,
            scene,
            native.HeapRss / 1048576.0,
            native.AnonymousRss / 1048576.0,
            native.MallocInUse / 1048576.0,
            native.MallocFree / 1048576.0);
        Samples.Add(sample);
        if (CsvPath is { } csv)
        {
            File.AppendAllLines(csv, Samples.Count == 1 ? [MinuteSample.Header, sample.ToCsv()] : [sample.ToCsv()]);
        }

        minuteFrames.Clear();
        minuteLongFrames = 0;
        actions = 0;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Soak minute {sample.Minute}: resident {sample.ResidentMb:0.0} MB, managed {sample.ManagedHeapMb:0.0} MB, GPU textures {sample.GpuTextures}, image cache {sample.ImageCacheMb:0.0} MB in {sample.ImageCachePictures}, threads {sample.Threads}, fds {sample.FileDescriptors}, data {sample.DataFolderMb:0.0} MB in {sample.DataFiles} files ({sample.UnexpectedDataFiles} unexpected), cache {sample.CacheFolderMb:0.0} MB, frames p50 {sample.FrameP50Ms:0.0} p99 {sample.FrameP99Ms:0.0} max {sample.FrameMaxMs:0} ms"));
    }

    private static List<FileInfo> Files(string folder) =>
        Directory.Exists(folder) ? [.. new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories)] : [];
}
