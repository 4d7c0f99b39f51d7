/*
 * Plays rendered sequences with known geometry through PlanarTracker and reports call cost, corner
 * error, jitter at rest and how soon the target is lost and found again. Run plays the first scene
 * into a Figures object it throws away, then lets every counted run add to a shared one and prints
 * that. RunOne renders all frames, loads the print as the tracker's single target, feeds the
 * frames in order and compares the returned corners with the sequence's truth. Runs follow one
 * another, since Figures has no locking and the thread counters belong to the calling thread.
 */
using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using Zavod.Vision.Tests.Synthetic;

namespace Zavod.Vision.Bench;

/// <summary>
/// The planar tracker on 640 x 480 sequences (<see cref="TrackingSequence"/>: drift and tilt, out of
/// view, back, still), fed at 30 frames a second of wall time so the worker thread runs as it would
/// behind a camera. The prints are generated pictures on generated desks, or real photographs on real
/// surfaces. One untimed warm-up run comes first, so the figures leave out the first calls' JIT.
/// </summary>
internal static class TrackingBench
{
    /// <summary>
    /// Both limits only sort and report results; exceeding them does not fail the run.
    /// </summary>
    private const double SlowFrameMs = 8;
    private const double JitterBound = 0.3;

    /// <summary>Print and background of run <c>run</c>; the caller disposes both.</summary>
    public delegate (Mat Photo, Mat Background) Scene(int run, Size frameSize);

    /// <summary>
    /// At least one run is needed, because the maximum of an empty list of call times throws.
    /// Without a scene, Generated supplies the pictures.
    /// </summary>
    public static void Run(int runs, bool realTime, Scene? scene = null, string what = "generated photographs")
    {
        var frameSize = new Size(640, 480);
        scene ??= Generated;
        var options = Options(realTime);
        // Shifts the run numbers, which also serve as seeds, so that one run can be repeated
        // alone: BENCH_RUN0 of 17 with one run measures run 17.
        int first = int.Parse(Environment.GetEnvironmentVariable("BENCH_RUN0") ?? "0", CultureInfo.InvariantCulture);
        var total = new Figures();
        RunOne(first, scene, frameSize, options, realTime, new Figures());
        for (int run = first; run < first + runs; run++)
        {
            RunOne(run, scene, frameSize, options, realTime, total);
        }

        Console.WriteLine($"tracking 640x480, {what}, {runs} runs, {(realTime ? "30 fps real time" : "waiting for the worker")}, OpenCV {(options.SerialOpenCv ? "serial" : "with its thread pool")}:");
        Console.WriteLine($"  calling thread ms: median {Stats.Percentile(total.CallTimes, 50):F2}, p95 {Stats.Percentile(total.CallTimes, 95):F2}, max {total.CallTimes.Max():F2}, frames over {SlowFrameMs} ms: {total.CallTimes.Count(t => t > SlowFrameMs)} of {total.CallTimes.Count}");
        Console.WriteLine($"  calling thread CPU ms: median {Stats.Percentile(total.CpuTimes, 50):F2}, p95 {Stats.Percentile(total.CpuTimes, 95):F2}, max {total.CpuTimes.Max():F2}");
        Console.WriteLine($"  calls over {SlowFrameMs} ms: {total.SlowBlocked} blocked (waited on something), {total.SlowPreempted} only preempted (core given to others); page faults in the calls: {total.PageFaults}");
        Console.WriteLine($"  collections during the calls: gen0 {total.Collections[0]}, gen1 {total.Collections[1]}, gen2 {total.Collections[2]}");
        // No frame may qualify for a sample, so NaN stands in where a maximum of nothing would
        // throw.
        Console.WriteLine($"  corner error px (fully visible, tracked): median {Stats.Percentile(total.Errors, 50):F2}, p95 {Stats.Percentile(total.Errors, 95):F2}, max {total.Errors.DefaultIfEmpty(double.NaN).Max():F2}, samples {total.Errors.Count}");
        Console.WriteLine($"  still jitter px RMS: max {total.Jitters.DefaultIfEmpty(double.NaN).Max():F3}, runs over {JitterBound}: {total.Jitters.Count(j => j > JitterBound)}; {string.Join(", ", total.Jitters.Select(j => j.ToString("F3", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"  lost, frames after visible < 1/3: {string.Join(", ", total.LostDelays)}");
        Console.WriteLine($"  re-acquired, frames after >= 1/2 visible: {string.Join(", ", total.BackDelaysHalf)}; after fully visible: {string.Join(", ", total.BackDelaysFull)}");
    }

    /// <summary>
    /// Run 5 uses seeds 2,000,005 and 2,100,005; the two ranges stay apart for run numbers from 0
    /// to 99,999.
    /// </summary>
    private static (Mat Photo, Mat Background) Generated(int run, Size frameSize) =>
        (SyntheticPhotos.Create(2_000_000 + run), SyntheticPhotos.CreateBackground(2_100_000 + run, frameSize.Width, frameSize.Height));

    private static TrackerOptions Options(bool realTime)
    {
        // Null means the variable is unset, which keeps a deliberate 0 distinct from the tracker's
        // default. Text that is not a number throws.
        static double? Env(string name) =>
            Environment.GetEnvironmentVariable(name) is { } v ? double.Parse(v, CultureInfo.InvariantCulture) : null;
        var options = new TrackerOptions { WaitForWorker = !realTime };
        if (Env("BENCH_BETA") is { } beta)
        {
            options = options with { SmoothingBeta = beta };
        }

        if (Env("BENCH_MINCUT") is { } cut)
        {
            options = options with { SmoothingMinCutoff = cut };
        }

        if (Env("BENCH_WIN") is { } win)
        {
            // The cast drops any fraction, so 21.7 becomes 21.
            options = options with { FlowWindow = (int)win };
        }

        if (Env("BENCH_REFINE") is { } every)
        {
            options = options with { RefineEveryFrames = (int)every };
        }

        if (Env("BENCH_SETTLED") is { } settled)
        {
            options = options with { SettledCorrection = settled };
        }
        // The tracker as it was: OpenCV's thread pool on, for a side-by-side figure.
        if (Environment.GetEnvironmentVariable("BENCH_PARALLEL") is not null)
        {
            // Only the variable's presence counts, so BENCH_PARALLEL set to 0 has the same effect
            // as 1.
            options = options with { SerialOpenCv = false };
        }

        return options;
    }

    private static void RunOne(int run, Scene scene, Size frameSize, TrackerOptions options, bool realTime, Figures figures)
    {
        var (photo, background) = scene(run, frameSize);
        // A deconstructed pair cannot be declared with using, so these second names exist to
        // dispose both pictures when the run ends.
        using var _photo = photo;
        using var _background = background;
        var sequence = new TrackingSequence(photo.Size(), frameSize);
        // Seeding by run number gives a repeated run the same random draws.
        var random = new Random(run);
        // Made before the timed part: a picture-sized array per frame would bring collections the
        // application's pooled camera frames do not have.
        var frames = Enumerable.Range(0, TrackingSequence.Frames).Select(i =>
        {
            // Frames share one generator, so they must be rendered in index order to come out the
            // same each time.
            using var frame = sequence.Render(i, photo, background, random);
            return ImageFrame.FromMat(frame);
        }).ToArray();
        using var tracker = new PlanarTracker(options);
        using (var gray = new Mat())
        {
            Cv2.CvtColor(photo, gray, ColorConversionCodes.BGR2GRAY);
            tracker.LoadTarget("photo", gray);
        }
        bool verbose = Environment.GetEnvironmentVariable("BENCH_VERBOSE") is not null;
        bool traceAll = Environment.GetEnvironmentVariable("BENCH_TRACE") is not null;
        if (traceAll)
        {
            tracker.Trace = line => Console.WriteLine($"      run {run} tracker: {line}");
        }

        // Keeps the tracked state of every frame for the loss and recovery searches after the
        // loop.
        var tracked = new bool[frames.Length];
        var still = new List<System.Numerics.Vector2[]>();
        var trace = new List<string>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames.Length; i++)
        {
            if (realTime)
            {
                double due = i / 30.0;
                // Due times count from the start of the loop, not from the previous frame, so one
                // slow call does not shift the rest: frame 45 is due at 1.5 s, and a late frame
                // goes in at once.
                while (clock.Elapsed.TotalSeconds < due)
                {
                    Thread.Sleep(1);
                }
            }
            int[] before = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
            var switches = ThreadCpu.Switches();
            double cpu = ThreadCpu.Milliseconds();
            // The stopwatch starts last and is read first, which keeps the cost of the other
            // counters out of ms.
            var sw = Stopwatch.StartNew();
            // The tracker is given the nominal time i / 30, even when the frame goes in late, so
            // its time steps stay even. One target is loaded, hence index 0.
            var state = tracker.ProcessFrame(frames[i], i / 30.0).Targets[0];
            double ms = sw.Elapsed.TotalMilliseconds;
            cpu = ThreadCpu.Milliseconds() - cpu;
            var after = ThreadCpu.Switches();
            (long blocked, long preempted, long faults) = (after.Voluntary - switches.Voluntary, after.Involuntary - switches.Involuntary, after.PageFaults - switches.PageFaults);
            figures.CallTimes.Add(ms);
            figures.CpuTimes.Add(cpu);
            for (int g = 0; g < 3; g++)
            {
                // These counts are process-wide, so collections set off by the worker thread are
                // included, and a gen2 collection raises all three.
                figures.Collections[g] += GC.CollectionCount(g) - before[g];
            }

            if (ms > SlowFrameMs)
            {
                // Blocking takes precedence: a slow call with one voluntary and three involuntary
                // switches counts as blocked only. One with neither is in neither total, so the
                // two need not add up to the slow frames.
                figures.SlowBlocked += blocked > 0 ? 1 : 0;
                figures.SlowPreempted += blocked == 0 && preempted > 0 ? 1 : 0;
                if (verbose)
                {
                    Console.WriteLine($"  run {run} frame {i}: {ms:F1} ms, {cpu:F1} ms CPU, blocked {blocked}, preempted {preempted}, page faults {faults}");
                }
            }
            figures.PageFaults += faults;

            tracked[i] = state.IsTracked;
            var truth = sequence.TruthAt(i).TransformRectangle(photo.Width, photo.Height);
            if (traceAll)
            {
                Console.WriteLine($"    run {run} frame {i}: visible {sequence.VisibleShareAt(i):F2}, {(state.IsTracked ? $"error {truth.Zip(state.Corners, System.Numerics.Vector2.Distance).Max():F2}" : "not tracked")}, {ms:F1} ms");
            }

            // Call cost and the tracked flag are already recorded, so an untracked frame is left
            // out of the accuracy and jitter figures only.
            if (!state.IsTracked)
            {
                continue;
            }

            // Partly hidden frames are left out of the error figures. Each frame that qualifies
            // adds four samples, one per corner, paired by index, so both outlines must list
            // corners in the same order.
            if (sequence.VisibleShareAt(i) > 0.999)
            {
                for (int c = 0; c < 4; c++)
                {
                    figures.Errors.Add(System.Numerics.Vector2.Distance(truth[c], state.Corners[c]));
                }
            }

            if (i >= TrackingSequence.StillFrom)
            {
                trace.Add($"    frame {i}: error {truth.Zip(state.Corners, System.Numerics.Vector2.Distance).Max():F2}, corner 0 at {state.Corners[0].X:F2}, {state.Corners[0].Y:F2}");
            }

            // Skips the first ten still frames, so that settling after the motion is not taken for
            // jitter.
            if (i >= TrackingSequence.StillFrom + 10)
            {
                still.Add(state.Corners);
            }
        }
        // With fewer than three tracked still frames the run adds no jitter value, so that list
        // can be shorter than the number of runs.
        if (still.Count > 2)
        {
            double sum = 0;
            int n = 0;
            // Measures spread around each corner's own mean, so a constant offset from the truth
            // does not count. If all four corners sit at x 10.0, 10.2 and 10.4 over three frames,
            // the squares sum to 0.32 over 12 samples, giving about 0.163 px.
            for (int c = 0; c < 4; c++)
            {
                var mean = new System.Numerics.Vector2(still.Average(s => s[c].X), still.Average(s => s[c].Y));
                foreach (var s in still)
                {
                    sum += System.Numerics.Vector2.DistanceSquared(s[c], mean);
                    n++;
                }
            }
            double jitter = Math.Sqrt(sum / n);
            figures.Jitters.Add(jitter);
            // A run over the bound shows how the still part went, to tell drift from noise.
            if (jitter > JitterBound && verbose)
            {
                Console.WriteLine($"  run {run}: still jitter {jitter:F3} px\n{string.Join('\n', trace)}");
            }
        }
        // The sequence must fall below one third visible somewhere in frames 60 to 119, or First
        // throws.
        int leave = Enumerable.Range(60, 60).First(i => sequence.VisibleShareAt(i) < 1.0 / 3);
        // The search starts five frames early, so a delay can be negative: leaving at 80 and lost
        // at 78 gives -2. If the target stays tracked through all 40 frames, 999 is recorded.
        int lostAt = Enumerable.Range(leave - 5, 40).FirstOrDefault(i => !tracked[i], -1);
        figures.LostDelays.Add(lostAt < 0 ? 999 : lostAt - leave);
        int half = Enumerable.Range(110, 40).First(i => sequence.VisibleShareAt(i) >= 0.5);
        int full = Enumerable.Range(110, 40).First(i => sequence.VisibleShareAt(i) > 0.999);
        // Takes the first tracked frame from 100 on as the return, so the target must have been
        // lost by then. With half visible at 120, fully visible at 126 and tracked at 123, the
        // delays are 3 and -3.
        int backAt = Enumerable.Range(100, 60).FirstOrDefault(i => tracked[i], -1);
        figures.BackDelaysHalf.Add(backAt < 0 ? 999 : backAt - half);
        figures.BackDelaysFull.Add(backAt < 0 ? 999 : backAt - full);
    }

    /// <summary>
    /// Accumulates over all counted runs; RunOne only adds to it, and percentiles are taken once at
    /// the end.
    /// </summary>
    private sealed class Figures
    {
        public List<double> CallTimes { get; } = [];

        /// <summary>
        /// Stays below the wall time of the same call when the thread waits or loses its core.
        /// </summary>
        public List<double> CpuTimes { get; } = [];

        /// <summary>Slow calls in which the thread blocked (waited on something), and those in which it was only preempted.</summary>
        public int SlowBlocked { get; set; }

        public int SlowPreempted { get; set; }

        /// <summary>
        /// Summed over all calls, not just the slow ones.
        /// </summary>
        public long PageFaults { get; set; }

        /// <summary>
        /// Indexed by garbage collector generation, 0 to 2.
        /// </summary>
        public int[] Collections { get; } = new int[3];

        public List<double> Errors { get; } = [];

        public List<double> Jitters { get; } = [];

        /// <summary>
        /// One entry per run, in frames, with 999 for a run in which the event was not seen; the
        /// two lists below follow the same rule.
        /// </summary>
        public List<int> LostDelays { get; } = [];

        public List<int> BackDelaysHalf { get; } = [];

        public List<int> BackDelaysFull { get; } = [];
    }
}
