/*
 * Builds one RecognitionIndex from generated photographs, prints what it costs in memory, then
 * plays rendered frames against it once for each set of query settings. Run owns the index and the
 * photographs the frames show. Measure renders from them, passes each frame to Query and compares
 * the returned id with the target it drew. Query copies the index's last stage times into three
 * static lists, which Measure clears first, so they describe one variant at a time and
 * measurements must not overlap. Each Measure restarts the random generator from the same seed, so
 * that variants are compared on equal terms.
 */
using System.Diagnostics;
using OpenCvSharp;
using Zavod.Vision.Tests.Synthetic;

namespace Zavod.Vision.Bench;

/// <summary>
/// Recognition rate, false positives and query time over an index of generated photographs. Seeds
/// start at one million so that none of the tests' pictures is reused.
/// </summary>
internal static class RecognitionBench
{
    /// <summary>
    /// Milliseconds per query stage. Query adds one entry to each of the three lists per call, so
    /// they stay equally long.
    /// </summary>
    private static readonly List<double> FeatureTimes = [];
    private static readonly List<double> VoteTimes = [];
    private static readonly List<double> VerifyTimes = [];

    /// <summary>
    /// Targets get the ids t0, t1 and so on, and Measure relies on that naming to recognise a right
    /// answer. With frames above zero there must be at least one target to draw, and frames and
    /// negatives together must give at least one query, because the maximum of an empty time list
    /// throws.
    /// </summary>
    public static void Run(int targets, int frames, int negatives, double maxTilt, int frameWidth, int frameHeight)
    {
        var frameSize = new Size(frameWidth, frameHeight);
        // The thread count is process-wide, so it governs both the parallel build and the queries.
        // Unset, OpenCV keeps its default.
        if (Environment.GetEnvironmentVariable("BENCH_CVTHREADS") is { } cvThreads)
        {
            Cv2.SetNumThreads(int.Parse(cvThreads));
        }

        var options = BenchOptions.FromEnvironment(new RecognitionOptions());
        var index = new RecognitionIndex(options);
        var clock = Stopwatch.StartNew();
        // Passing true collects first, so the baseline holds live objects only. The index already
        // exists here, so what its constructor allocated is not in the later difference.
        long before = GC.GetTotalMemory(true);
        // Only the photographs the frames show are kept; the rest are built, added and dropped.
        int shown = Math.Min(targets, 200);
        // Each iteration writes only its own slot, so the parallel loop needs no lock, and all
        // slots are filled when it ends.
        var kept = new Mat?[shown];
        index.Reserve(targets);
        int done = 0;
        Parallel.For(0, targets, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var photo = BenchFrames.Target(i);
            using (var gray = new Mat())
            {
                Cv2.CvtColor(photo, gray, ColorConversionCodes.BGR2GRAY);
                index.Add($"t{i}", gray);
            }
            // Ownership splits here: with 10,000 targets, 200 photographs stay until Run disposes
            // them and 9,800 are released at once.
            if (i < shown)
            {
                kept[i] = photo;
            }
            else
            {
                photo.Dispose();
            }

            // Increment hands each thread its own count, so every multiple of 1000 is reported
            // once, whichever thread reaches it.
            int n = Interlocked.Increment(ref done);
            if (n % 1000 == 0)
            {
                Console.Error.WriteLine($"  {n} targets added, {clock.Elapsed.TotalSeconds:F0} s");
            }
        });
        // Trimming comes before the collection, so that storage it gives up is not counted as
        // still in use.
        index.TrimExcess();
        // Only the index should remain: drop what building left behind, as the service does after loading.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        // The compaction mode set above applies to this one blocking collection and then resets
        // itself.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long after = GC.GetTotalMemory(true);
        using var process = Process.GetCurrentProcess();
        // Refresh drops cached process figures, so the working set is read after the collection.
        // The peak still includes the build.
        process.Refresh();
        Console.WriteLine($"targets {targets}: built in {clock.Elapsed.TotalSeconds:F1} s, managed {(after - before) / 1048576.0:F0} MB, " +
            $"index estimate {index.MemoryBytes / 1048576.0:F0} MB, process working set {process.WorkingSet64 / 1048576.0:F0} MB, peak {process.PeakWorkingSet64 / 1048576.0:F0} MB");

        // Query settings to compare over the one built index: "ratio:minVotes:candidates;...".
        var variants = Environment.GetEnvironmentVariable("BENCH_VARIANTS") is { } list
            ? list.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split(':')).Select(v => options with
            {
                VoteRatio = double.Parse(v[0], System.Globalization.CultureInfo.InvariantCulture),
                MinVotes = int.Parse(v[1]),
                Candidates = int.Parse(v[2]),
                FirstCandidates = v.Length > 3 ? int.Parse(v[3]) : options.FirstCandidates,
            }).ToList()
            : [options];
        foreach (var variant in variants)
        {
            // All variants share the one build. With BENCH_VARIANTS set to "0.8:5:20;0.7:4:30:10",
            // the first keeps the default FirstCandidates and the second sets it to 10; fewer than
            // three numbers throws.
            index.RetuneQueries(variant);
            Console.WriteLine($"vote ratio {variant.VoteRatio}, min votes {variant.MinVotes}, candidates {variant.Candidates}:");
            Measure(index, kept, shown, frames, negatives, maxTilt, frameWidth, frameHeight);
        }
        foreach (var m in kept)
        {
            m?.Dispose();
        }
    }

    private static void Measure(RecognitionIndex index, Mat?[] kept, int shown, int frames, int negatives, double maxTilt, int frameWidth, int frameHeight)
    {
        var frameSize = new Size(frameWidth, frameHeight);
        FeatureTimes.Clear();
        VoteTimes.Clear();
        VerifyTimes.Clear();
        var random = new Random(BenchFrames.SeedBase + 7);
        var times = new List<double>();
        int right = 0, wrong = 0, missed = 0;
        for (int f = 0; f < frames; f++)
        {
            int which = random.Next(shown);
            var photo = kept[which]!;
            // For a known photograph Render also returns the true mapping from photograph to
            // frame, which the diagnosis of a miss uses as ground truth.
            var (frame, view) = BenchFrames.Render(f, known: true, photo, random, frameSize, maxTilt);
            using var frameOwner = frame;
            var h = view!;
            var result = Query(index, frame, times);
            if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") is not null)
            {
                Console.WriteLine($"  frame {f}: {(result is null ? "none" : result.TargetId + " inliers " + result.Inliers + " votes " + result.Votes)}");
            }

            if (result is null && Environment.GetEnvironmentVariable("BENCH_DUMP") is { } dump)
            {
                Cv2.ImWrite(Path.Combine(dump, $"miss{f}.jpg"), frame);
            }

            // Repeats the stages against the target that should have been found. Query has already
            // stored its times, so this extra work does not lengthen them.
            if (result is null && Environment.GetEnvironmentVariable("BENCH_VERBOSE") is not null)
            {
                Cv2.ImEncode(".jpg", frame, out var jp, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
                using var g = Cv2.ImDecode(jp, ImreadModes.Grayscale);
                var ff = FeatureExtractor.Extract(g, index.Options.FrameFeatures);
                var loose = index.Options.Verification;
                // Three fits with falling demands show which check turned the target down. Despite
                // its name, loose holds the configured settings. If v is null but v0 is not, the
                // appearance limit was decisive; v1 also drops the coverage demand and accepts
                // four inliers, the fewest point pairs that fix a homography.
                var v = GeometricVerifier.Verify(ff, index.Find($"t{which}")!, loose, g);
                var v0 = GeometricVerifier.Verify(ff, index.Find($"t{which}")!, loose with { MinAppearance = -1 }, g);
                var v1 = GeometricVerifier.Verify(ff, index.Find($"t{which}")!, loose with { MinAppearance = -1, MinCoveredCells = 0, MinInliers = 4 }, g);
                var rank = index.VoteRank(ff, $"t{which}");
                {
                    var tm = index.Find($"t{which}")!;
                    var ms = HammingMatcher.MatchWithRatio(ff, tm.Features, 0.85, 70, 6);
                    // Chains two mappings: model feature coordinates to the target's image, then
                    // through the true view to the frame.
                    var toFrame = h.After(tm.ModelToImage);
                    // A match agrees when the true view puts the model feature less than 5 px from
                    // its partner: offsets of 3 and 3 px (4.24) count, 4 and 4 px (5.66) do not.
                    int consistent = ms.Count(m => System.Numerics.Vector2.Distance(toFrame.Transform(new System.Numerics.Vector2(tm.Features.X[m.Train], tm.Features.Y[m.Train])), new System.Numerics.Vector2(ff.X[m.Query], ff.Y[m.Query])) < 5);
                    // With a ratio of 1.0 the runner-up hardly matters, so a much higher count
                    // here means the ratio test discarded true matches.
                    var all = HammingMatcher.MatchWithRatio(ff, tm.Features, 1.0, 90, 6);
                    int consistentAll = all.Count(m => System.Numerics.Vector2.Distance(toFrame.Transform(new System.Numerics.Vector2(tm.Features.X[m.Train], tm.Features.Y[m.Train])), new System.Numerics.Vector2(ff.X[m.Query], ff.Y[m.Query])) < 5);
                    Console.WriteLine($"    ground truth: {consistent} of {ms.Count} ratio matches agree, {consistentAll} of {all.Count} nearest within 90");
                }
                Console.WriteLine($"    votes {rank.Votes}, rank {rank.Rank}, top {rank.TopVotes}");
                Console.WriteLine($"    without appearance {v0?.Inliers}, loose {v1?.Inliers}, matches {HammingMatcher.MatchWithRatio(ff, index.Find($"t{which}")!.Features, 0.85, 70, 6).Count}");
                if (v1 is not null)
                {
                    var model = index.Find($"t{which}")!;
                    Console.WriteLine($"    appearance {GeometricVerifier.Appearance(g, model, v1.Homography.After(model.ModelToImage)):F2}");
                }
                var c = h.TransformRectangle(photo.Width, photo.Height);
                Console.WriteLine($"    true target: {(v is null ? "no fit" : $"inliers {v.Inliers} of {v.Matches}")}, outline {string.Join(" ", c.Select(p => $"{p.X:F0},{p.Y:F0}"))}");
            }
            if (result is null)
            {
                missed++;
            }
            else if (result.TargetId == $"t{which}")
            {
                right++;
            }
            else
            {
                wrong++;
            }
        }
        int falsePositives = 0;
        for (int f = 0; f < negatives; f++)
        {
            // Half of the frames show a photograph that is not in the index.
            Mat? stranger = f % 2 == 0 ? BenchFrames.Stranger(f) : null;
            // Goes on with the generator the known frames used, so changing their number also
            // changes the negatives.
            using var frame = BenchFrames.Render(f, known: false, stranger, random, frameSize, maxTilt).Frame;
            stranger?.Dispose();
            if (Query(index, frame, times) is { } fp)
            {
                falsePositives++;
                if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") is not null)
                {
                    Cv2.ImEncode(".jpg", frame, out var jp, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
                    using var g = Cv2.ImDecode(jp, ImreadModes.Grayscale);
                    var model = index.Find(fp.TargetId)!;
                    Console.WriteLine($"    appearance {GeometricVerifier.Appearance(g, model, fp.Homography.After(model.ModelToImage)):F2}");
                    // Reached only with BENCH_VERBOSE set as well, unlike the dump of misses.
                    if (Environment.GetEnvironmentVariable("BENCH_DUMP") is { } dump)
                    {
                        Cv2.ImWrite(Path.Combine(dump, $"fp{f}.png"), frame);
                    }
                }
                if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") is not null)
                {
                    Console.WriteLine($"  false positive {fp.TargetId} inliers {fp.Inliers} votes {fp.Votes} stranger {stranger is not null} outline {string.Join(" ", fp.Corners.Select(p => $"{p.X:F0},{p.Y:F0}"))}");
                }
            }
        }
        Console.WriteLine($"recognition {frameWidth}x{frameHeight}, tilt <= {maxTilt} deg: right {right}/{frames} ({100.0 * right / frames:F1}%), " +
            $"wrong {wrong}, missed {missed}; false positives {falsePositives}/{negatives}");
        Console.WriteLine($"query time ms: median {Stats.Percentile(times, 50):F1}, p95 {Stats.Percentile(times, 95):F1}, max {times.Max():F1}");
        // Each median is taken on its own, so the stages need not add up to the median query time.
        Console.WriteLine($"  of which features median {Stats.Percentile(FeatureTimes, 50):F1}, votes median {Stats.Percentile(VoteTimes, 50):F1} (p95 {Stats.Percentile(VoteTimes, 95):F1}), verification median {Stats.Percentile(VerifyTimes, 50):F1} (p95 {Stats.Percentile(VerifyTimes, 95):F1})");
    }

    /// <summary>
    /// The index keeps stage times for its last query only, so they are read before the next one
    /// runs.
    /// </summary>
    private static RecognitionResult? Query(RecognitionIndex index, Mat frame, List<double> times)
    {
        var result = BenchFrames.QueryAsJpeg(index, frame, times);
        FeatureTimes.Add(index.LastFeatureMilliseconds);
        VoteTimes.Add(index.LastVoteMilliseconds);
        VerifyTimes.Add(index.LastVerifyMilliseconds);
        return result;
    }
}
