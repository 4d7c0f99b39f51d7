/*
 * Measures recognition on rendered frames whose true print and position are known. Run loads the
 * pictures, fills one index, plays the scenarios and then the frames without a known print, and
 * prints the counts, corner errors and query times. Its tallies per photograph then go to
 * RatingAgainstFinding, which compares them with the quality rating by means of Spearman. Diagnose
 * and Study take a single frame through the index's stages again, outside the timed query, when
 * the environment asks for that detail. The loaded images are shared by these stages and disposed
 * of near the end of Run, so a new stage that uses them must come before that.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Zavod.Vision.Tests.Synthetic;

namespace Zavod.Vision.Bench;

/// <summary>
/// Recognition of the repository's real photographs, printed and seen by a webcam: large prints on
/// desks, small and steeply tilted prints, prints on real textured surfaces, and frames with no known
/// print (unknown pictures, bare surfaces). All real photographs are enrolled among generated ones up
/// to the index size; frames show only the chosen half's photographs, so figures reported on the
/// report half come from pictures no setting was chosen on.
/// </summary>
internal static class RealPhotoBench
{
    /// <summary>
    /// The areas are shares of the frame, so 0.20 is 20 %. Desk chooses between a cluttered desk
    /// and a bare textured surface as the background.
    /// </summary>
    private sealed record Scenario(string Name, double MinArea, double MaxArea, double MaxTilt, bool Desk);

    /// <summary>
    /// A scenario's position is part of its random seed and of the "s/f" labels in the output.
    /// Append new ones at the end: inserting or reordering changes the frames of those that move,
    /// and their figures can no longer be compared with earlier runs.
    /// </summary>
    private static readonly Scenario[] Scenarios =
    [
        new("print 20-70 %, tilt <= 45, desks", 0.20, 0.70, 45, Desk: true),
        new("print 10-20 %, tilt <= 60, desks", 0.10, 0.20, 60, Desk: true),
        new("print 20-70 %, tilt <= 45, textured surfaces", 0.20, 0.70, 45, Desk: false),
    ];

    /// <summary>
    /// The index holds at least the real photographs, even if targets is smaller. At least one
    /// frame must be queried in total, because the largest query time is taken over the collected
    /// times and Max throws on an empty list.
    /// </summary>
    public static void Run(string half, int targets, int framesPerScenario, int negatives, bool withGenerated)
    {
        var frameSize = new Size(640, 480);
        // Distractors are left out here and so never enrolled, which is what lets them serve as
        // unknown prints below. Both other halves are enrolled, whichever one is shown.
        var all = RealPhotoSet.Photos().Where(p => p.Half != RealPhotoSet.Distractor).ToList();
        var shown = all.Where(p => p.Half == half).ToList();
        // Checked before the slow loading and indexing. Random.Next(0) returns 0, so an empty list
        // would otherwise fail only at the first frame.
        if (shown.Count == 0)
        {
            throw new ArgumentException($"No photographs in the half '{half}': use tune or report.");
        }

        // The name is the key here and the target id in the index, so it must be unique:
        // ToDictionary throws on a duplicate.
        var images = all.ToDictionary(p => p.Name, p => RealPhotoSet.Load(p.Path));
        var distractors = RealPhotoSet.Photos(RealPhotoSet.Distractor).Select(p => RealPhotoSet.Load(p.Path)).ToList();
        var desks = RealPhotoSet.Surfaces(RealPhotoSet.DeskKinds).Select(s => RealPhotoSet.Load(s.Path)).ToList();
        var textured = RealPhotoSet.Surfaces(RealPhotoSet.TexturedKinds).Select(s => RealPhotoSet.Load(s.Path)).ToList();
        // Papers and other surfaces lie about on desks too.
        var clutter = distractors.Concat(RealPhotoSet.Surfaces("paper", "fabric").Select(s => RealPhotoSet.Load(s.Path))).ToList();

        var index = new RecognitionIndex(BenchOptions.FromEnvironment(new RecognitionOptions()));
        var clock = Stopwatch.StartNew();
        index.Reserve(Math.Max(targets, all.Count));
        // Each iteration converts into a Mat of its own and only reads the dictionary, so the
        // iterations share nothing but the index. The order in which targets are added differs
        // from run to run.
        Parallel.ForEach(all, p =>
        {
            using var gray = new Mat();
            Cv2.CvtColor(images[p.Name], gray, ColorConversionCodes.BGR2GRAY);
            index.Add(p.Name, gray);
        });
        // Fills the index up to the requested size: with 60 real photographs and targets = 1000,
        // it adds t0 to t939. With targets at or below the real count it adds none.
        Parallel.For(0, Math.Max(0, targets - all.Count), i =>
        {
            using var photo = BenchFrames.Target(i);
            using var gray = new Mat();
            Cv2.CvtColor(photo, gray, ColorConversionCodes.BGR2GRAY);
            index.Add($"t{i}", gray);
        });
        index.TrimExcess();
        if (Environment.GetEnvironmentVariable("BENCH_REPETITION") is not null)
        {
            Console.WriteLine("repetition: " + string.Join(", ", all.Select(p => FormattableString.Invariant(
                $"{p.Name} {CornerRefiner.Repetition(index.Find(p.Name)!, index.Options.Refinement.NormalisationSigma):F2}"))));
        }

        // Collects what building left behind before any query is timed, so that this garbage does
        // not burden the measured times. The clock is still running, so the printed build time
        // includes this collection.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Console.WriteLine($"index: {all.Count} real photographs + {Math.Max(0, targets - all.Count)} generated = {index.Count} targets, built in {clock.Elapsed.TotalSeconds:F1} s; " +
            $"frames show the {shown.Count} photographs of the {half} half");

        // Only the presence of the variable counts here and for the study: a value of 0 switches
        // them on too.
        var verbose = Environment.GetEnvironmentVariable("BENCH_VERBOSE") is not null;
        // With the refinement off in the index, each right answer's alignment is shown in full, to choose its bounds on.
        var study = Environment.GetEnvironmentVariable("BENCH_STUDY") is not null;
        // The value is the folder for the images of misses and false positives. Nothing here
        // creates it, so it must exist.
        var dump = Environment.GetEnvironmentVariable("BENCH_DUMP");
        var allTimes = new List<double>();
        var cornerErrors = new List<double>();
        var missesByPhoto = new Dictionary<string, int>();
        var shownByPhoto = new Dictionary<string, int>();
        for (int s = 0; s < Scenarios.Length; s++)
        {
            var scenario = Scenarios[s];
            // Each scenario has its own generator, seeded by position and half: the first gets
            // 1,000,031 on the tune half and 1,001,031 on the report half. More frames per
            // scenario extend the sequence without changing the frames before.
            var random = new Random(BenchFrames.SeedBase + 31 * (s + 1) + (half == RealPhotoSet.Report ? 1000 : 0));
            int right = 0, wrong = 0, missed = 0;
            var errors = new List<double>();
            var missKinds = new Dictionary<string, int>();
            for (int f = 0; f < framesPerScenario; f++)
            {
                var photo = shown[random.Next(shown.Count)];
                var image = images[photo.Name];
                shownByPhoto[photo.Name] = shownByPhoto.GetValueOrDefault(photo.Name) + 1;
                // Photograph, background, view, effects and rendering draw from the same generator
                // in this order. An added or moved draw changes the frames that follow, whereas
                // the answers have no influence on the draws, so variants of the settings meet the
                // same scenes.
                using var background = scenario.Desk
                    ? RealScenes.Desk(desks[random.Next(desks.Count)], clutter, frameSize, random)
                    : RealScenes.Surface(textured[random.Next(textured.Count)], frameSize, random);
                var view = RealScenes.PrintView(random, image.Size(), frameSize, scenario.MinArea, scenario.MaxArea, scenario.MaxTilt);
                var effects = SceneEffects.Camera(random);
                using var frame = SceneRenderer.Render(background, image, view, effects, random);
                // Encoding is outside the measured time, decoding and the query are inside it.
                // Missed and wrongly answered frames are timed as well.
                var result = BenchFrames.QueryAsJpeg(index, frame, allTimes);
                if (result is null)
                {
                    missed++;
                    missKinds[photo.Kind] = missKinds.GetValueOrDefault(photo.Kind) + 1;
                    missesByPhoto[photo.Name] = missesByPhoto.GetValueOrDefault(photo.Name) + 1;
                    if (verbose)
                    {
                        Console.WriteLine($"  miss {s}/{f} {photo.Name} ({photo.Kind}): {Describe(view, image.Size(), frameSize, effects)}; {Diagnose(index, frame, photo.Name)}");
                    }

                    if (dump is not null)
                    {
                        Cv2.ImWrite(Path.Combine(dump, $"miss-{half}-{s}-{f}-{photo.Name}.jpg"), frame);
                    }

                    continue;
                }
                // A wrong answer is printed even without BENCH_VERBOSE and adds no corner error,
                // since its corners belong to another picture.
                if (result.TargetId != photo.Name)
                {
                    wrong++;
                    Console.WriteLine($"  WRONG {s}/{f}: {photo.Name} answered as {result.TargetId} (inliers {result.Inliers})");
                    continue;
                }
                right++;
                // The true corners come from the view that placed the print. They are compared
                // with the answer's by index, so both must list the corners in the same order.
                var truth = view.TransformRectangle(image.Width, image.Height);
                // The mean distance over four corners: offsets of 1, 1, 2 and 4 px give 2.0.
                double error = Enumerable.Range(0, 4).Average(i => Vector2.Distance(truth[i], result.Corners[i]));
                errors.Add(error);
                if (study)
                {
                    Console.WriteLine($"  study {s} {photo.Kind} {photo.Name} {error:F2} {Study(index, frame, result, truth)}");
                }

                // The 3 px bound only decides what is printed; the error is already in the
                // statistics.
                if (verbose && error > 3)
                {
                    Console.WriteLine($"  corner error {error:F1} px {s}/{f} {photo.Name}: {Describe(view, image.Size(), frameSize, effects)}");
                }
            }
            cornerErrors.AddRange(errors);
            // Right, wrong and missed add up to framesPerScenario. The largest error is guarded
            // because Max throws on an empty list, which is what a scenario without a right answer
            // leaves.
            Console.WriteLine($"{scenario.Name}: right {right}/{framesPerScenario} ({100.0 * right / framesPerScenario:F1}%), wrong {wrong}, missed {missed}" +
                (missKinds.Count > 0 ? $" (misses by kind: {string.Join(", ", missKinds.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value}"))})" : "") +
                $"; corner error px median {Stats.Percentile(errors, 50):F2}, p95 {Stats.Percentile(errors, 95):F2}, max {(errors.Count > 0 ? errors.Max() : double.NaN):F1}");
        }

        // The counter is static and keeps running, so it is read before the first frame without a
        // known print; the difference afterwards belongs to those frames.
        long alignmentsBefore = CornerRefiner.ConfirmAlignments;
        var negativeTimes = new List<double>();
        var negRandom = new Random(BenchFrames.SeedBase + 977 + (half == RealPhotoSet.Report ? 1000 : 0));
        int falsePositives = 0;
        for (int f = 0; f < negatives; f++)
        {
            // A third bare surfaces, a third unknown prints on surfaces, a third unknown prints on cluttered desks.
            int kind = f % 3;
            // Kind 2 is the desk, kinds 0 and 1 are textured surfaces. A desk's clutter may show
            // distractors too, but as none is enrolled, any answer still counts as false.
            using var background = kind == 2
                ? RealScenes.Desk(desks[negRandom.Next(desks.Count)], clutter, frameSize, negRandom)
                : RealScenes.Surface(textured[negRandom.Next(textured.Count)], frameSize, negRandom);
            // The image belongs to the shared list, so it is not disposed of here. View and
            // stranger are null together, which gives the renderer either both or neither.
            var stranger = kind == 0 ? null : distractors[negRandom.Next(distractors.Count)];
            var view = stranger is null ? null : RealScenes.PrintView(negRandom, stranger.Size(), frameSize, 0.1, 0.7, 45);
            using var frame = SceneRenderer.Render(background, stranger, view, SceneEffects.Camera(negRandom), negRandom);
            if (BenchFrames.QueryAsJpeg(index, frame, negativeTimes) is { } fp)
            {
                falsePositives++;
                Console.WriteLine($"  FALSE POSITIVE {f}: {fp.TargetId} (inliers {fp.Inliers}, votes {fp.Votes})");
                if (dump is not null)
                {
                    Cv2.ImWrite(Path.Combine(dump, $"fp-{half}-{f}.jpg"), frame);
                }
            }
        }
        // Appended only now, so that the summary can give the times of these frames both on their
        // own and within all frames.
        allTimes.AddRange(negativeTimes);
        Console.WriteLine($"alignments from votes' rough fits: {alignmentsBefore} in frames with a known print, {CornerRefiner.ConfirmAlignments - alignmentsBefore} in frames without");
        Console.WriteLine($"frames without a known print: false positives {falsePositives}/{negatives}");
        Console.WriteLine($"corner error over all found targets px: median {Stats.Percentile(cornerErrors, 50):F2}, p95 {Stats.Percentile(cornerErrors, 95):F2}, max {(cornerErrors.Count > 0 ? cornerErrors.Max() : double.NaN):F1}, beyond 6 px {cornerErrors.Count(e => e > 6)}");
        Console.WriteLine($"query time ms at {index.Count} targets: all frames median {Stats.Percentile(allTimes, 50):F1}, p95 {Stats.Percentile(allTimes, 95):F1}, max {allTimes.Max():F1}; " +
            $"frames without a known print median {Stats.Percentile(negativeTimes, 50):F1}, p95 {Stats.Percentile(negativeTimes, 95):F1}");
        if (missesByPhoto.Count > 0)
        {
            Console.WriteLine("misses by photograph: " + string.Join(", ", missesByPhoto.OrderByDescending(m => m.Value).Select(m => $"{m.Key} {m.Value}")));
        }

        // Must run before the images are disposed of, because it converts the shown photographs
        // again to rate them.
        RatingAgainstFinding(shown, images, shownByPhoto, missesByPhoto, index.Options);
        // Clutter contains the same Mat objects as distractors; Distinct keeps them from being
        // disposed of twice.
        foreach (var m in images.Values.Concat(distractors).Concat(desks).Concat(textured).Concat(clutter).Distinct())
        {
            m.Dispose();
        }

        if (withGenerated)
        {
            Console.WriteLine("generated photographs, as before:");
            // Apart from the number of targets, these are the defaults of the recognition mode.
            RecognitionBench.Run(targets, 300, 100, 45, 640, 480);
        }
    }

    /// <summary>
    /// Whether the rating predicts: each shown photograph's rating (and its share of trial views found)
    /// against the share of its frames recognised above, as a Spearman rank correlation.
    /// </summary>
    private static void RatingAgainstFinding(List<RealPhoto> shown, Dictionary<string, Mat> images, Dictionary<string, int> shownBy,
        Dictionary<string, int> missedBy, RecognitionOptions options)
    {
        // A photograph that was never drawn has no found share. Leaving it out also keeps the
        // divisor below at 1 or more. ToList makes the rating run once per photograph, although
        // the rows are enumerated several times.
        var rows = shown.Where(p => shownBy.ContainsKey(p.Name)).Select(p =>
        {
            using var gray = new Mat();
            Cv2.CvtColor(images[p.Name], gray, ColorConversionCodes.BGR2GRAY);
            // Rated with the index's own options, so overrides from the environment affect the
            // rating and the recognition alike.
            var report = TargetQuality.Rate(gray, options);
            // For 12 frames of which 3 had no answer this is 1 - 3/12 = 0.75. The cast prevents an
            // integer division.
            double foundRate = 1 - missedBy.GetValueOrDefault(p.Name) / (double)shownBy[p.Name];
            return (p.Name, report.Rating, report.FoundInTrials, foundRate, report.IsPoor);
        }).ToList();
        double rho = Spearman(rows.Select(r => (double)r.Rating).ToList(), rows.Select(r => r.foundRate).ToList());
        double rhoTrials = Spearman(rows.Select(r => r.FoundInTrials).ToList(), rows.Select(r => r.foundRate).ToList());
        Console.WriteLine($"rating against found share over {rows.Count} photographs: Spearman {rho:F2} (rating), {rhoTrials:F2} (share of trial views found)");
        // The integer division rounds down: 23 rows give 4, and fewer than 5 give 0, which Max
        // raises to 1. Where equal shares meet at the cut, the stable sort keeps those listed
        // first.
        var worst = rows.OrderBy(r => r.foundRate).Take(Math.Max(1, rows.Count / 5)).Select(r => r.Name).ToHashSet();
        var poor = rows.Where(r => r.IsPoor).ToList();
        Console.WriteLine($"  rated poor: {poor.Count}, of which among the fifth found least often: {poor.Count(r => worst.Contains(r.Name))}");
        foreach (var r in rows.OrderBy(r => r.foundRate))
        {
            Console.WriteLine($"  {r.Name}: found {r.foundRate:P0}, rating {r.Rating}{(r.IsPoor ? " (poor)" : "")}, trial views found {r.FoundInTrials:P0}");
        }
    }

    /// <summary>
    /// The ordinary correlation of the two lists' ranks, from -1 to 1. The lists must be paired by
    /// index and not be empty, because Average throws on an empty sequence.
    /// </summary>
    private static double Spearman(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        double[] Ranks(IReadOnlyList<double> v)
        {
            var order = Enumerable.Range(0, v.Count).OrderBy(i => v[i]).ToArray();
            var ranks = new double[v.Count];
            // The header has no step because the body moves i past a whole group of equal values
            // at once.
            for (int i = 0; i < order.Length;)
            {
                int j = i;
                while (j + 1 < order.Length && v[order[j + 1]] == v[order[i]])
                {
                    j++;
                }

                for (int k = i; k <= j; k++)
                {
                    // Equal values share the mean of their places, so their order in the input
                    // does not matter. For 0.5, 1, 1, 0.2 the ranks are 1, 2.5, 2.5, 0: the two
                    // ones hold places 2 and 3.
                    ranks[order[k]] = (i + j) / 2.0;
                }

                i = j + 1;
            }
            return ranks;
        }
        var ra = Ranks(a);
        var rb = Ranks(b);
        double ma = ra.Average(), mb = rb.Average();
        // Neither this sum nor the two below are divided by the count, which would cancel out in
        // the quotient.
        double cov = ra.Zip(rb).Sum(p => (p.First - ma) * (p.Second - mb));
        double va = ra.Sum(x => (x - ma) * (x - ma)), vb = rb.Sum(x => (x - mb) * (x - mb));
        // If all values of a list are equal, for example when every photograph was always found,
        // there is no spread and the quotient would be 0/0. Zero is returned instead of NaN.
        return va == 0 || vb == 0 ? 0 : cov / Math.Sqrt(va * vb);
    }

    /// <summary>Why a frame was missed: the true target's votes and rank, and whether it verifies at all.</summary>
    private static string Diagnose(RecognitionIndex index, Mat frame, string id)
    {
        // Compressed with the same quality as in QueryAsJpeg, so that the stages below see the
        // image as the missed query saw it.
        Cv2.ImEncode(".jpg", frame, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
        using var gray = Cv2.ImDecode(jpeg, ImreadModes.Grayscale);
        var features = index.FrameFeatures(gray);
        var (votes, rank, top) = index.VoteRank(features, id);
        var model = index.Find(id)!;
        var v = index.Options.Verification;
        var plain = GeometricVerifier.Verify(features, model, v);
        // The same check with lower demands than above: if only this one succeeds, the match
        // failed on the inlier count or the covered cells.
        var loose = GeometricVerifier.Verify(features, model, v with { MinInliers = 8, MinCoveredCells = 0 });
        using var work = new Mat();
        // Shrinks the frame to the index's working size but never enlarges it. With a
        // FrameLongSide of 320, a 640x480 frame would get a scale of 0.5.
        double scale = Math.Min(1.0, (double)index.Options.FrameLongSide / Math.Max(gray.Cols, gray.Rows));
        Cv2.Resize(gray, work, new Size(), scale, scale, InterpolationFlags.Area);
        // After applies its argument first: model to photograph, photograph to frame, frame to the
        // reduced image in work.
        string appearance = plain is null ? "" : $" appearance {GeometricVerifier.Appearance(work, model, Homography.Scale(scale, scale).After(plain.Homography).After(model.ModelToImage)):F2}";
        var thorough = GeometricVerifier.Verify(features, model, v with { MinInliers = 8, MinCoveredCells = 0 }, null, thorough: true);
        // The appearance bounds are set to 0 so that they do not reject the fit; its appearance is
        // printed instead, to be judged by the reader.
        var full = GeometricVerifier.Verify(features, model, index.Options.VerificationFor(gray) with { MinAppearance = 0, StrongMinAppearance = 0 }, gray, thorough: true);
        string fullText = "full none";
        if (full is not null)
        {
            var start = full.Homography.After(model.ModelToImage);
            var alignment = CornerRefiner.Align(gray, model, start, index.Options.Refinement);
            fullText = FormattableString.Invariant($"full {full.Inliers} appearance {GeometricVerifier.Appearance(gray, model, start):F2} align {(alignment is null ? "diverged" : $"corr {alignment.Correlation:F2} moved {alignment.Moved:F1}/{alignment.AllowedMove:F1} unc {alignment.CornerUncertainty:F2}")}");
        }

        return $"{fullText}; {index.VoteAlignment(features, gray, id)}; {index.VoteGeometry(features, id)}, thorough loosely {(thorough is null ? "no" : thorough.Inliers.ToString())}; features {features.Count}, votes {votes} rank {rank} (top {top}), verifies {(plain is null ? "no" : plain.Inliers.ToString())}{appearance}, loosely {(loose is null ? "no" : loose.Inliers.ToString())}";
    }

    /// <summary>The alignment of a right answer: correlation, move, allowed move, corner uncertainty, plausible, and the aligned corners' error.</summary>
    private static string Study(RecognitionIndex index, Mat frame, RecognitionResult result, Vector2[] truth)
    {
        Cv2.ImEncode(".jpg", frame, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
        using var gray = Cv2.ImDecode(jpeg, ImreadModes.Grayscale);
        var model = index.Find(result.TargetId)!;
        // Forces the refinement on, so that the alignment can be measured even when the index runs
        // with BENCH_REFINE=0.
        var options = index.Options.Refinement with { Enabled = true };
        var alignment = CornerRefiner.Align(gray, model, result.Homography.After(model.ModelToImage), options);
        if (alignment is null)
        {
            return "diverged";
        }

        // The aligned mapping starts from model pixels, so the photograph's corners are first
        // taken back into the model by the inverse. The result is in frame pixels, like truth.
        var corners = alignment.ModelToFrame.After(model.ModelToImage.Inverse()).TransformRectangle(model.ImageWidth, model.ImageHeight);
        double error = Enumerable.Range(0, 4).Average(i => Vector2.Distance(truth[i], corners[i]));
        double search = double.Parse(Environment.GetEnvironmentVariable("BENCH_BORDERSEARCH") ?? "6", System.Globalization.CultureInfo.InvariantCulture);
        var border = PrintBorder.Fit(gray, corners, search, 12);
        // The first number is the border corners' mean distance from the truth, the second their
        // greatest distance from the aligned corners. Without a border, two dashes keep the number
        // of columns the same.
        string borderText = border is null ? "- -" : FormattableString.Invariant(
            $"{Enumerable.Range(0, 4).Average(i => Vector2.Distance(truth[i], border[i])):F2} {Enumerable.Range(0, 4).Max(i => Vector2.Distance(corners[i], border[i])):F2}");
        return FormattableString.Invariant($"{alignment.Correlation:F3} {alignment.Moved:F2} {alignment.AllowedMove:F1} {alignment.CornerUncertainty:F3} {(alignment.Plausible ? 1 : 0)} {error:F2} {borderText}");
    }

    private static string Describe(Homography view, Size photo, Size frame, SceneEffects e)
    {
        // The share of the frame within the print's outline: 76,800 square pixels in a 640x480
        // frame are 25 %.
        double area = RealScenes.OutlineArea(view, photo) / (frame.Width * frame.Height);
        return $"area {area:P0}, blur {e.BlurSigma:F1}, motion {e.MotionBlurLength:F1}, exposure {e.Exposure:F2}, shadow {e.ShadowDepth:F2}, glare {e.GlareStrength:F0}, jpeg {e.JpegQuality}";
    }
}
