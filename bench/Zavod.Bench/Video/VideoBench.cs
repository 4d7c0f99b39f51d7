/*
 * Measures playback speed, start-up delay and memory use of the video player, and lends its
 * helpers to other benchmarks. Run prepares a clip, a file server and a host, then takes the
 * measurements one after another on that same host. Each measurement creates its own player and
 * advances through Pace, which steps the host until a condition holds. Destroying a player also
 * waits for its session to be released, so one trial doesn't overlap the next.
 */
using System.Diagnostics;
using System.Globalization;
using Zavod.Engine.Media;
using Zavod.Engine.Media.Video;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.Tests.Media;

namespace Zavod.Bench.Video;

/// <summary>
/// The video player's figures, measured on the headless host stepped in real time at 60 frames a
/// second: real-time 720p30 playback (dropped frames, CPU for decoding and the copy into the texture),
/// play to first picture (local and loopback http), and memory over open/play/seek/destroy cycles.
/// dotnet run -c Release --project bench/Zavod.Bench -- video [clip.mp4]
/// </summary>
internal static class VideoBench
{
    private const double FramePeriod = 1.0 / 60;

    public static void Run(string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("zavod-video-bench-").FullName;
        try
        {
            // An empty first argument selects the generated 12-second clip, so a cycle count can
            // be given as the second argument without naming a file.
            var clip = args.Length > 0 && args[0].Length > 0 ? Path.GetFullPath(args[0]) : MakeClip(folder, 1280, 720, 30, 12);
            using var server = new RangeFileServer(Path.GetDirectoryName(clip)!);
            var httpClip = server.BaseAddress + Path.GetFileName(clip);
            using var host = new HeadlessHost();
            Console.WriteLine($"clip: {clip}");
            // Setting this variable to a non-empty value leaves only the memory cycles to run.
            if (Environment.GetEnvironmentVariable("ZAVOD_BENCH_CYCLES_ONLY") is null)
            {
                RealTime(host, clip);
                FirstFrame(host, clip, "local file", 20);
                FirstFrame(host, httpClip, "loopback http", 20);
            }

            Cycles(host, clip, args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50);
        }
        finally
        {
            // The host and the server are declared inside the try block, so they are disposed
            // before the folder with the generated clip is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void RealTime(HeadlessHost host, string clip)
    {
        var player = NewPlayer(clip);
        // A set, so a frame reported twice counts once among the frames shown, while the copies
        // counter rises on each report.
        var seen = new HashSet<long>();
        var copyTicks = 0L;
        var copies = 0;
        var taken = Stopwatch.GetTimestamp();
        player.FrameReady += p =>
        {
            seen.Add(p.Frame);
            copies++;
        };
        player.Prepare();
        // Waiting until the player is prepared keeps the cost of opening the clip out of the CPU
        // and wall-clock figures.
        Pace(host, () => player.IsPrepared, 10);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        player.Play();
        var ended = false;
        player.LoopPointReached += _ => ended = true;
        // The two callbacks bracket each host step, so copyTicks sums the time spent stepping and
        // leaves out the sleeps between frames. The time limit is the clip's length plus 10
        // seconds.
        Pace(host, () => ended, player.Length + 10, () =>
        {
            taken = Stopwatch.GetTimestamp();
        }, () => copyTicks += Stopwatch.GetTimestamp() - taken);
        wall.Stop();
        process.Refresh();
        // Processor time covers all threads of the process, so the share of one core printed below
        // can exceed 100%.
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        var expected = (long)player.FrameCount;
        var missing = expected - seen.Count;
        // The loop time is divided by the number of video frames reported, not by host steps. At
        // 30 fps stepped 60 times a second, that is about two steps per video frame.
        Console.WriteLine(Invariant($"real time {player.Width} x {player.Height} at {player.FrameRate} fps: {player.Length:0.0} s played in {wall.Elapsed.TotalSeconds:0.00} s; frames shown {seen.Count} of {expected} (missing {missing}); CPU {cpu / wall.Elapsed.TotalSeconds * 100:0.0}% of one core (decode, copy to texture, frame loop); frame loop incl. copy {Stopwatch.GetElapsedTime(0, copyTicks).TotalMilliseconds / Math.Max(1, copies):0.00} ms per video frame"));
        Destroy(host, player);
    }

    /// <summary>
    /// Times each player twice: from creation to its first picture, then again after a stop, when
    /// it has already been opened once.
    /// </summary>
    private static void FirstFrame(HeadlessHost host, string address, string label, int trials)
    {
        var cold = new List<double>();
        var warm = new List<double>();
        for (var i = 0; i < trials; i++)
        {
            var player = NewPlayer(address);
            var clock = Stopwatch.StartNew();
            player.Play();
            Pace(host, () => player.Texture is not null && player.Texture.Version > 0, 10);
            cold.Add(clock.Elapsed.TotalMilliseconds);

            player.Pause();
            player.Stop();
            // The texture already carries a version from the first play, so the second wait looks
            // for a higher number instead of any picture.
            var version = player.Texture!.Version;
            clock.Restart();
            player.Play();
            Pace(host, () => player.Texture!.Version > version, 10);
            warm.Add(clock.Elapsed.TotalMilliseconds);
            Destroy(host, player);
        }

        Console.WriteLine(Invariant($"play to first picture in the texture, {label}: not prepared median {Median(cold):0} ms, max {cold.Max():0} ms; prepared median {Median(warm):0} ms, max {warm.Max():0} ms ({trials} runs)"));
    }

    private static void Cycles(HeadlessHost host, string clip, int cycles)
    {
        void Cycle(int i)
        {
            var player = NewPlayer(clip);
            player.Play();
            Pace(host, () => player.Frame >= 3, 10);
            // Spreads the seeks over the clip but keeps the target at least 30 frames before the
            // end, so later frames remain to wait for. With 360 frames the divisor is 330: cycle 1
            // seeks to 37, cycle 10 to 370 % 330 = 40. The clip must have more than 30 frames.
            player.Frame = (i * 37) % ((long)player.FrameCount - 30);
            // Read back after the seek, so the wait ends only once playback has moved past the
            // position the player reports.
            var target = player.Frame;
            Pace(host, () => player.Frame > target, 10);
            Destroy(host, player);
        }

        // The first cycles load LibVLC's modules and grow its caches; growth is measured after them.
        for (var i = 0; i < 5; i++)
        {
            Cycle(1000 + i);
        }

        var before = Resident();
        var managedBefore = GC.GetTotalMemory(true);
        var clock = Stopwatch.StartNew();
        var checkpoints = new List<string>();
        for (var i = 1; i <= cycles; i++)
        {
            Cycle(i);
            if (i % 10 == 0)
            {
                checkpoints.Add(Invariant($"{i}: {Resident() / 1048576.0:0}"));
            }
        }

        Console.WriteLine("resident MB after cycles: " + string.Join(", ", checkpoints));

        var after = Resident();
        var managedAfter = GC.GetTotalMemory(true);
        Console.WriteLine(Invariant($"{cycles} open/play/seek/destroy cycles in {clock.Elapsed.TotalSeconds:0.0} s: resident memory {before / 1048576.0:0} MB -> {after / 1048576.0:0} MB (growth {(after - before) / 1048576.0:0.0} MB), managed heap {managedBefore / 1048576.0:0} MB -> {managedAfter / 1048576.0:0} MB; sessions still open {VideoSession.OpenSessions}"));
    }

    private static VideoPlayer NewPlayer(string address) =>
        new GameObject("video").AddComponent<VideoPlayer>(p => p.Url = address);

    private static void Destroy(HeadlessHost host, VideoPlayer player)
    {
        // Taken before the player is destroyed, because its release is awaited afterwards. A
        // player without a session needs no wait.
        var session = player.Session;
        EngineObject.Destroy(player.GameObject);
        host.Step();
        if (session is not null)
        {
            Pace(host, () => session.Released.IsCompleted, 10);
        }
    }

    /// <summary>Steps 60 frames a second of real time until the condition holds.</summary>
    internal static void Pace(HeadlessHost host, Func<bool> done, double timeoutSeconds, Action? beforeFrame = null, Action? afterFrame = null)
    {
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        // The condition is tested before the timeout, so one that already holds returns without a
        // step.
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
            {
                throw new TimeoutException("The video did not get there in time.");
            }

            beforeFrame?.Invoke();
            host.Step(1, (float)FramePeriod);
            afterFrame?.Invoke();
            // Deadlines add up from the start instead of from the last step, so a slow step is
            // made up by shorter sleeps. If the first step takes 25 ms, its 16.7 ms deadline has
            // passed and there is no sleep; a second step ending at 30 ms sleeps about 3.3 ms,
            // until 33.3.
            next += FramePeriod;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
    }

    /// <summary>
    /// The second collection frees objects that only became collectable once their finalizers had
    /// run, so garbage awaiting collection weighs less on the figure.
    /// </summary>
    internal static long Resident()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        return process.WorkingSet64;
    }

    /// <summary>
    /// With an even count this takes the upper of the two middle values: for 20 runs, the eleventh
    /// smallest. The list must not be empty.
    /// </summary>
    internal static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Renders a test picture with two audio tracks, sines of 440 and 1000 Hz, and a key frame at
    /// least every 60 frames. The file name holds only the size, so a second clip of the same size
    /// in one folder overwrites the first.
    /// </summary>
    internal static string MakeClip(string folder, int width, int height, int rate, int seconds)
    {
        var path = Path.Combine(folder, $"clip-{width}x{height}.mp4");
        var start = new ProcessStartInfo("/usr/bin/ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var argument in new[]
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", $"testsrc2=size={width}x{height}:rate={rate}:duration={seconds}",
            "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={seconds}",
            "-f", "lavfi", "-i", $"sine=frequency=1000:sample_rate=48000:duration={seconds}",
            "-map", "0:v", "-map", "1:a", "-map", "2:a",
            "-c:v", "libx264", "-preset", "veryfast", "-b:v", "3M", "-g", "60", "-pix_fmt", "yuv420p", "-c:a", "aac", path,
        })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // The error stream is drained before waiting for the exit; otherwise ffmpeg could block on
        // a full pipe while this process waits for it.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? path : throw new InvalidOperationException("ffmpeg failed: " + errors);
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
