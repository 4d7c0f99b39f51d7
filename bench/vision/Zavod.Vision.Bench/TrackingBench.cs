using System.Diagnostics;
using OpenCvSharp;
using Zavod.Vision.Tests.Synthetic;

namespace Zavod.Vision.Bench;

/// <summary>
/// The planar tracker on a generated 640 x 480 sequence, fed at 30 frames a second of wall time so the
/// worker thread runs as it would behind a camera.
/// </summary>
internal static class TrackingBench
{
    public static void Run(int runs, bool realTime)
    {
        var frameSize = new Size(640, 480);
        var callTimes = new List<double>();
        var errors = new List<double>();
        var jitters = new List<double>();
        var lostDelays = new List<int>();
        var backDelaysHalf = new List<int>();
        var backDelaysFull = new List<int>();
        for (int run = 0; run < runs; run++)
        {
            using var photo = SyntheticPhotos.Create(Environment.GetEnvironmentVariable("BENCH_SEED") is { } bs ? int.Parse(bs) : 2_000_000 + run);
            using var background = SyntheticPhotos.CreateBackground(Environment.GetEnvironmentVariable("BENCH_SEED") is { } bs2 ? int.Parse(bs2) + 1 : 2_100_000 + run, frameSize.Width, frameSize.Height);
            var sequence = new TrackingSequence(photo.Size(), frameSize);
            var random = new Random(run);
            var frames = Enumerable.Range(0, TrackingSequence.Frames).Select(i => sequence.Render(i, photo, background, random)).ToArray();
            var options = new TrackerOptions { WaitForWorker = !realTime };
            if (Environment.GetEnvironmentVariable("BENCH_BETA") is { } beta)
                options = options with { SmoothingBeta = double.Parse(beta, System.Globalization.CultureInfo.InvariantCulture) };
            if (Environment.GetEnvironmentVariable("BENCH_MINCUT") is { } cut)
                options = options with { SmoothingMinCutoff = double.Parse(cut, System.Globalization.CultureInfo.InvariantCulture) };
            if (Environment.GetEnvironmentVariable("BENCH_REFINE") is { } every)
                options = options with { RefineEveryFrames = int.Parse(every, System.Globalization.CultureInfo.InvariantCulture) };
            using var tracker = new PlanarTracker(options);
            using (var gray = new Mat())
            {
                Cv2.CvtColor(photo, gray, ColorConversionCodes.BGR2GRAY);
                tracker.LoadTarget("photo", gray);
            }
            var tracked = new bool[frames.Length];
            var still = new List<System.Numerics.Vector2[]>();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < frames.Length; i++)
            {
                if (realTime)
                {
                    double due = i / 30.0;
                    while (clock.Elapsed.TotalSeconds < due)
                        Thread.Sleep(1);
                }
                var frameData = ImageFrame.FromMat(frames[i]);
                var sw = Stopwatch.StartNew();
                var state = tracker.ProcessFrame(frameData, i / 30.0).Targets[0];
                callTimes.Add(sw.Elapsed.TotalMilliseconds);
                tracked[i] = state.IsTracked;
                if (!state.IsTracked)
                    continue;
                var truth = sequence.TruthAt(i).TransformRectangle(photo.Width, photo.Height);
                if (sequence.VisibleShareAt(i) > 0.999)
                    for (int c = 0; c < 4; c++)
                        errors.Add(System.Numerics.Vector2.Distance(truth[c], state.Corners[c]));
                if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") is not null)
                    Console.WriteLine($"  frame {i}: visible {sequence.VisibleShareAt(i):F2} error {truth.Zip(state.Corners, System.Numerics.Vector2.Distance).Max():F2}");
                if (i >= TrackingSequence.StillFrom + 10)
                    still.Add(state.Corners);
            }
            if (still.Count > 2)
            {
                double sum = 0;
                int n = 0;
                for (int c = 0; c < 4; c++)
                {
                    var mean = new System.Numerics.Vector2(still.Average(s => s[c].X), still.Average(s => s[c].Y));
                    foreach (var s in still)
                    {
                        sum += System.Numerics.Vector2.DistanceSquared(s[c], mean);
                        n++;
                    }
                }
                jitters.Add(Math.Sqrt(sum / n));
            }
            int leave = Enumerable.Range(60, 60).First(i => sequence.VisibleShareAt(i) < 1.0 / 3);
            int lostAt = Enumerable.Range(leave - 5, 40).FirstOrDefault(i => !tracked[i], -1);
            lostDelays.Add(lostAt < 0 ? 999 : lostAt - leave);
            int half = Enumerable.Range(110, 40).First(i => sequence.VisibleShareAt(i) >= 0.5);
            int full = Enumerable.Range(110, 40).First(i => sequence.VisibleShareAt(i) > 0.999);
            int backAt = Enumerable.Range(100, 60).FirstOrDefault(i => tracked[i], -1);
            backDelaysHalf.Add(backAt < 0 ? 999 : backAt - half);
            backDelaysFull.Add(backAt < 0 ? 999 : backAt - full);
            foreach (var f in frames)
                f.Dispose();
        }
        Console.WriteLine($"tracking 640x480, {runs} runs, {(realTime ? "30 fps real time" : "waiting for the worker")}:");
        Console.WriteLine($"  calling thread ms: median {Stats.Percentile(callTimes, 50):F2}, p95 {Stats.Percentile(callTimes, 95):F2}, max {callTimes.Max():F2}");
        Console.WriteLine($"  corner error px (fully visible, tracked): median {Stats.Percentile(errors, 50):F2}, p95 {Stats.Percentile(errors, 95):F2}, samples {errors.Count}");
        Console.WriteLine($"  still jitter px RMS: {string.Join(", ", jitters.Select(j => j.ToString("F3")))}");
        Console.WriteLine($"  lost, frames after visible < 1/3: {string.Join(", ", lostDelays)}");
        Console.WriteLine($"  re-acquired, frames after >= 1/2 visible: {string.Join(", ", backDelaysHalf)}; after fully visible: {string.Join(", ", backDelaysFull)}");
    }
}
