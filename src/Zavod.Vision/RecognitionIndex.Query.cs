using System.Numerics;
using OpenCvSharp;

namespace Zavod.Vision;

public sealed partial class RecognitionIndex
{
    /// <summary>Time of the last query's feature extraction and voting, for benchmarks (not synchronised).</summary>
    internal double LastFeatureMilliseconds { get; private set; }

    internal double LastVoteMilliseconds { get; private set; }

    internal double LastVerifyMilliseconds { get; private set; }

    internal double LastRefineMilliseconds { get; private set; }

    private RecognitionResult Answer(VerifiedMatch match, int slot, int[] votes, Homography imageToFrame)
    {
        var model = slots[slot]!;
        return new RecognitionResult(match.TargetId, imageToFrame, imageToFrame.TransformRectangle(model.ImageWidth, model.ImageHeight), match.Inliers, votes[slot]);
    }

    /// <summary>The best verified target in the frame, or null when none is there.</summary>
    public RecognitionResult? Query(ImageFrame frame)
    {
        using var gray = frame.ToGrayMat();
        return Query(gray);
    }

    public RecognitionResult? Query(Mat gray)
    {
        using var work = Prepare(gray, out double scale);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var features = Extract(work);
        LastFeatureMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var result = Query(features, work);
        if (result is null || scale == 1)
        {
            return result;
        }

        var toFrame = Homography.Scale(1 / scale, 1 / scale).After(result.Homography);
        return result with { Homography = toFrame, Corners = result.Corners.Select(c => c / (float)scale).ToArray() };
    }

    /// <summary>For benchmarks: the features a query takes from the frame, in the working frame's pixels.</summary>
    internal ImageFeatures FrameFeatures(Mat gray)
    {
        using var work = Prepare(gray, out _);
        return Extract(work);
    }

    /// <summary>The frame at the working size; the caller disposes it.</summary>
    private Mat Prepare(Mat gray, out double scale)
    {
        scale = 1;
        int longSide = Math.Max(gray.Cols, gray.Rows);
        var work = new Mat();
        if (longSide > options.FrameLongSide)
        {
            scale = (double)options.FrameLongSide / longSide;
            Cv2.Resize(gray, work, new Size(), scale, scale, InterpolationFlags.Area);
        }
        else
        {
            gray.CopyTo(work);
        }
        return work;
    }

    private ImageFeatures Extract(Mat work) => ExtractFrameFeatures(work, options);

    /// <summary>The features a query takes from a frame already at the working size.</summary>
    internal static ImageFeatures ExtractFrameFeatures(Mat work, RecognitionOptions options)
    {
        using var normalized = ContrastNormalizer.Normalize(work, options.FrameContrastClip);
        // A blurred, dim or moving frame keeps few corners above the usual threshold; a lower one finds
        // the print's weaker corners, and costs nothing on frames that had plenty.
        var features = FeatureExtractor.ExtractAdaptive(normalized, options.FrameFeatures);
        return features;
    }

    /// <summary>
    /// Recognition on features already taken from a frame; positions are in that frame's pixels. With the
    /// frame's gray pixels given, candidates must also look like the target.
    /// </summary>
    public RecognitionResult? Query(ImageFeatures frame, Mat? frameGray = null)
    {
        if (frame.Count == 0)
        {
            return null;
        }

        gate.EnterReadLock();
        try
        {
            if (slotById.Count == 0)
            {
                return null;
            }

            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var nearest = new int[frame.Count];
            var votes = CountVotes(frame, nearest);
            LastVoteMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var candidates = TopCandidates(votes);
            LastVerifyMilliseconds = 0;
            if (candidates.Count == 0)
            {
                return null;
            }
            // The few most voted candidates first: the target is nearly always among them, and the rest
            // are checked only when none of them holds.
            var verified = new VerifiedMatch?[candidates.Count];
            var verification = options.VerificationFor(frameGray);
            int firstRound = Math.Min(candidates.Count, options.FirstCandidates);
            var parallel = new ParallelOptions { MaxDegreeOfParallelism = options.MaxDegreeOfParallelism };
            void VerifyRange(int from, int to) => Parallel.For(from, to, parallel,
                i => verified[i] = GeometricVerifier.Verify(frame, slots[candidates[i]]!.WithFeatures(FeaturesOf(candidates[i])), verification, frameGray,
                    thorough: i == 0 && votes[candidates[0]] >= options.ThoroughVotes));
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            VerifyRange(0, firstRound);
            int best = Best(verified);
            if (best < 0 && options.GuidedRadius > 0)
            {
                // The most voted candidates whose votes agree on a rough fit are matched again, near where it puts them.
                Parallel.For(0, firstRound, parallel, i =>
                {
                    if (VotesFit(frame, nearest, candidates[i]) is { } guess)
                    {
                        verified[i] = GeometricVerifier.VerifyNear(frame, slots[candidates[i]]!.WithFeatures(FeaturesOf(candidates[i])), guess,
                            verification, frameGray, options.GuidedRadius);
                    }
                });
                best = Best(verified);
            }
            if (best < 0 && firstRound < candidates.Count)
            {
                // Most frames that get here show no known print at all. The votes themselves are
                // matches (a frame corner and the target corner it found nearest): a candidate whose
                // votes agree on no common homography is dropped before its full matching.
                var hopeful = Enumerable.Range(firstRound, candidates.Count - firstRound)
                    .Where(i => VotesAgree(frame, nearest, candidates[i])).ToArray();
                Parallel.ForEach(hopeful, parallel, i => verified[i] = GeometricVerifier.Verify(frame,
                    slots[candidates[i]]!.WithFeatures(FeaturesOf(candidates[i])), verification, frameGray));
                best = Best(verified);
            }
            LastVerifyMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            if (frameGray is null || !options.Refinement.Enabled)
            {
                return best < 0 ? null : Answer(verified[best]!, candidates[best], votes, verified[best]!.Homography);
            }

            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                // The verified targets, most inliers first, until one's fit holds up under the dense alignment.
                foreach (int i in Enumerable.Range(0, verified.Length).Where(i => verified[i] is not null).OrderByDescending(i => verified[i]!.Inliers))
                {
                    var match = verified[i]!;
                    var model = slots[candidates[i]]!;
                    var refined = CornerRefiner.Refine(frameGray, model, match.Homography.After(model.ModelToImage), options.Refinement, out _);
                    if (refined is not null)
                    {
                        return Answer(match, candidates[i], votes, refined.After(model.ModelToImage.Inverse()));
                    }
                }

                return DenseFromVotes(frame, frameGray, nearest, candidates, Math.Min(candidates.Count, options.DenseCandidates), votes);
            }
            finally
            {
                LastRefineMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
            }
        }
        finally { gate.ExitReadLock(); }
    }

    /// <summary>
    /// The first of the most voted candidates whose votes agree on a rough fit that the dense alignment,
    /// started from it, confirms on the frame's pixels. A dark print gives too few corners for the
    /// matching's inlier count, and a lattice too many look-alikes for its matches; the votes still say
    /// roughly where it lies, and the whole picture's pixels then say whether it is there.
    /// </summary>
    private RecognitionResult? DenseFromVotes(ImageFeatures frame, Mat frameGray, int[] nearest, List<int> candidates, int count, int[] votes)
    {
        if (options.DenseVotes <= 0)
        {
            return null;
        }

        var found = new RecognitionResult?[count];
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = options.MaxDegreeOfParallelism }, i =>
        {
            int slot = candidates[i];
            if (votes[slot] < options.DenseVotes || VotesFit(frame, nearest, slot, options.DenseVotes) is not { } guess)
            {
                return;
            }

            var model = slots[slot]!;
            var refined = CornerRefiner.Confirm(frameGray, model, guess.ModelToFrame, options.Refinement, options.Verification.MinAppearance);
            if (refined is null && AffineVotesFit(guess, options.DenseVotes) is { } affine)
            {
                refined = CornerRefiner.Confirm(frameGray, model, affine, options.Refinement, options.Verification.MinAppearance, options.Refinement.AffineMoveAllowance);
            }

            // A picture that repeats itself may be aligned a period away from where it lies, and nothing
            // but the feature matches could have told; it is not answered from its votes alone.
            if (refined is not null && CornerRefiner.Repetition(model, options.Refinement.NormalisationSigma) < options.Refinement.DenseMaxRepetition)
            {
                var imageToFrame = refined.After(model.ModelToImage.Inverse());
                found[i] = Answer(new VerifiedMatch(model.Id, imageToFrame, guess.Agreeing, votes[slot]), slot, votes, imageToFrame);
            }
        });

        // The most voted of those confirmed.
        return found.FirstOrDefault(r => r is not null);
    }

    /// <summary>For benchmarks: the votes a target got from a frame's features and its rank among all targets.</summary>
    internal (int Votes, int Rank, int TopVotes) VoteRank(ImageFeatures frame, string id)
    {
        gate.EnterReadLock();
        try
        {
            var votes = CountVotes(frame, new int[frame.Count]);
            int mine = slotById.TryGetValue(id, out int slot) ? votes[slot] : -1;
            return (mine, votes.Count(v => v > mine), votes.Max());
        }
        finally { gate.ExitReadLock(); }
    }

    /// <summary>For benchmarks: the homography the target's votes fit loosely and how many of them agree with it at each of the given thresholds.</summary>
    internal string VoteGeometry(ImageFeatures frame, string id)
    {
        gate.EnterReadLock();
        try
        {
            var nearest = new int[frame.Count];
            CountVotes(frame, nearest);
            var (src, dst) = VoteMatches(frame, nearest, slotById[id]);
            if (src.Count < 4)
            {
                return $"vote matches {src.Count}";
            }

            var counts = new[] { 4.0, 8.0, 16.0 }.Select(t =>
            {
                using var mask = new Mat();
                using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, t, mask, 2000, 0.995);
                return h.Empty() ? 0 : Cv2.CountNonZero(mask);
            });
            return $"vote matches {src.Count}, agreeing at 4/8/16 px {string.Join("/", counts)}";
        }
        finally { gate.ExitReadLock(); }
    }

    /// <summary>For benchmarks: what the dense alignment makes of the target's votes' rough fit.</summary>
    internal string VoteAlignment(ImageFeatures frame, Mat frameGray, string id)
    {
        gate.EnterReadLock();
        try
        {
            var nearest = new int[frame.Count];
            CountVotes(frame, nearest);
            int slot = slotById[id];
            if (VotesFit(frame, nearest, slot, 4) is not { } fit)
            {
                return "votes fit none";
            }

            var model = slots[slot]!;
            string Describe(Homography? start)
            {
                var a = start is null ? null : CornerRefiner.Align(frameGray, model, start, options.Refinement);
                return a is null ? "diverged" : System.FormattableString.Invariant(
                    $"corr {a.Correlation:F2} moved {a.Moved:F1}/{a.AllowedMove:F1} unc {a.CornerUncertainty:F2} plausible {a.Plausible} appearance {GeometricVerifier.Appearance(frameGray, model, a.ModelToFrame):F2}");
            }

            return $"votes fit {fit.Agreeing} {Describe(fit.ModelToFrame)}, affine {Describe(AffineVotesFit(fit, 4))}";
        }
        finally { gate.ExitReadLock(); }
    }

    /// <summary>The votes for <paramref name="slot"/> as matches: the target corner (model pixels) and the frame corner that found it nearest.</summary>
    private (List<Point2d> Target, List<Point2d> Frame) VoteMatches(ImageFeatures frame, int[] nearest, int slot)
    {
        var model = slots[slot]!;
        int start = slotStart[slot];
        var src = new List<Point2d>();
        var dst = new List<Point2d>();
        for (int i = 0; i < nearest.Length; i++)
        {
            int g = nearest[i];
            if (g < 0 || owner[g] != slot)
            {
                continue;
            }

            src.Add(new Point2d(model.Features.X[g - start], model.Features.Y[g - start]));
            dst.Add(new Point2d(frame.X[i], frame.Y[i]));
        }
        return (src, dst);
    }

    private static int Best(VerifiedMatch?[] verified)
    {
        int best = -1;
        for (int i = 0; i < verified.Length; i++)
        {
            if (verified[i] is { } v && (best < 0 || v.Inliers > verified[best]!.Inliers))
            {
                best = i;
            }
        }

        return best;
    }

    /// <summary>
    /// Whether the frame corners that voted for <paramref name="slot"/> and the target corners they
    /// found nearest fit one homography loosely: the cheap first check of a weakly voted candidate.
    /// </summary>
    private bool VotesAgree(ImageFeatures frame, int[] nearest, int slot) => VotesFit(frame, nearest, slot) is not null;

    /// <summary>The homography (model to frame) that at least the agreeing number of a candidate's votes fit loosely, or null.</summary>
    private Homography? VotesFit(ImageFeatures frame, int[] nearest, int slot) => VotesFit(frame, nearest, slot, options.VoteAgreement)?.ModelToFrame;

    private VoteFit? VotesFit(ImageFeatures frame, int[] nearest, int slot, int needed)
    {
        var (src, dst) = VoteMatches(frame, nearest, slot);
        if (src.Count < needed)
        {
            return null;
        }

        using var mask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 8, mask, 500, 0.99);
        int agreeing = h.Empty() ? 0 : Cv2.CountNonZero(mask);
        return agreeing >= needed ? new VoteFit(Homography.FromMat(h), agreeing, src, dst) : null;
    }

    /// <summary>
    /// An affine fit of the same votes: votes bunched in one part of a picture (the lit band of a night
    /// shot) fit a homography that bends the far corners wildly, which no alignment can start from; an
    /// affine one only errs by the perspective, which the alignment then takes up.
    /// </summary>
    private static Homography? AffineVotesFit(VoteFit fit, int needed)
    {
        using var mask = new Mat();
        using var a = Cv2.EstimateAffine2D(InputArray.Create(fit.Target), InputArray.Create(fit.Frame), mask, RobustEstimationAlgorithms.RANSAC, 8, 500, 0.99, 10);
        if (a is null || a.Empty() || Cv2.CountNonZero(mask) < needed)
        {
            return null;
        }

        return new Homography([a.At<double>(0, 0), a.At<double>(0, 1), a.At<double>(0, 2), a.At<double>(1, 0), a.At<double>(1, 1), a.At<double>(1, 2), 0, 0, 1]);
    }

    /// <summary>A rough model-to-frame fit of a candidate's votes, how many of them agree with it, and the votes as matches.</summary>
    private sealed record VoteFit(Homography ModelToFrame, int Agreeing, List<Point2d> Target, List<Point2d> Frame);

    private int[] CountVotes(ImageFeatures frame, int[] nearest)
    {
        int slotCount = slots.Count;
        var total = new int[slotCount];
        var sync = new object();
        int n = frame.Count;
        int chunk = Math.Max(32, n / (options.MaxDegreeOfParallelism * 4));
        var ranges = Enumerable.Range(0, (n + chunk - 1) / chunk).ToArray();
        ulong[] q = frame.Descriptors;
        Parallel.ForEach(ranges, new ParallelOptions { MaxDegreeOfParallelism = options.MaxDegreeOfParallelism },
            () => new int[slotCount],
            (r, _, local) =>
            {
                int end = Math.Min(n, (r + 1) * chunk);
                for (int i = r * chunk; i < end; i++)
                {
                    int o = i * 4;
                    ulong q0 = q[o], q1 = q[o + 1], q2 = q[o + 2], q3 = q[o + 3];
                    // Vote for the owner of the nearest hashed neighbour, unless another target's descriptor is
                    // almost as near: ambiguous corners (of clutter, of shapes every picture has) carry no evidence.
                    int best = options.VoteMaxDistance + 1, second = int.MaxValue, bestOwner = -1, bestId = -1;
                    for (int t = 0; t < tables.TableCount; t++)
                    {
                        var (from, to, recent) = tables.Bucket(t, tables.Key(q, i, t));
                        int[] ids = tables.Ids(t);
                        for (int k = from; k < to; k++)
                        {
                            Consider(ids[k], q0, q1, q2, q3, ref best, ref second, ref bestOwner, ref bestId);
                        }

                        for (int e = recent; e >= 0; e = tables.PendingNext(t, e))
                        {
                            Consider(tables.PendingId(t, e), q0, q1, q2, q3, ref best, ref second, ref bestOwner, ref bestId);
                        }
                    }
                    if (bestOwner >= 0 && slots[bestOwner] is null)
                    {
                        bestOwner = -1;
                    }

                    if (bestOwner >= 0 && best < options.VoteRatio * second)
                    {
                        local[bestOwner]++;
                        nearest[i] = bestId;
                    }
                    else
                    {
                        nearest[i] = -1;
                    }
                }
                return local;
            },
            local =>
            {
                lock (sync)
                {
                    for (int s = 0; s < slotCount; s++)
                    {
                        total[s] += local[s];
                    }
                }
            });
        return total;
    }

    /// <summary>Keeps the nearest descriptor's owner and the distance of the nearest other target's descriptor.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Consider(int g, ulong q0, ulong q1, ulong q2, ulong q3, ref int best, ref int second, ref int bestOwner, ref int bestId)
    {
        ulong[] page = wordPages[g >> PageBits];
        int w = (g & (PageSize - 1)) * 4;
        int d = BitOperations.PopCount(q0 ^ page[w]) + BitOperations.PopCount(q1 ^ page[w + 1])
            + BitOperations.PopCount(q2 ^ page[w + 2]) + BitOperations.PopCount(q3 ^ page[w + 3]);
        if (d >= second)
        {
            return;
        }

        int who = owner[g];
        if (d < best)
        {
            if (who != bestOwner)
            {
                second = best;
            }

            best = d;
            bestOwner = who;
            bestId = g;
        }
        else if (who != bestOwner)
        {
            second = d;
        }
    }

    private List<int> TopCandidates(int[] votes)
    {
        var top = new List<int>(options.Candidates + 1);
        for (int s = 0; s < votes.Length; s++)
        {
            if (votes[s] < options.MinVotes || slots[s] is null)
            {
                continue;
            }

            int at = top.Count;
            while (at > 0 && votes[top[at - 1]] < votes[s])
            {
                at--;
            }

            if (at >= options.Candidates)
            {
                continue;
            }

            top.Insert(at, s);
            if (top.Count > options.Candidates)
            {
                top.RemoveAt(top.Count - 1);
            }
        }
        return top;
    }
}
