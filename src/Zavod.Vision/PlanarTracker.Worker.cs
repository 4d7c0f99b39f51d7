using OpenCvSharp;

namespace Zavod.Vision;

public sealed partial class PlanarTracker
{
    private readonly FlowScratch workerFlow = new();
    private bool lastJobWasDetection;

    /// <summary>A share of the target in view that counts as the whole of it.</summary>
    private const double WholeInView = 0.9;

    /// <summary>For benchmarks: one line for each thing the worker's results did to the tracked poses.</summary>
    internal Action<string>? Trace { get; set; }

    private sealed record WorkerJob(long FrameIndex, Mat Gray, IReadOnlyList<TrackerTarget> Targets, Homography? Pose);

    /// <summary>
    /// A detection (TrackedPose null), already carried to frame <paramref name="FrameIndex"/>, or a
    /// correction of the pose the tracker had in that frame; <paramref name="Trusted"/> when it comes
    /// from a fresh detection in that frame rather than from ECC alone; <paramref name="Pinned"/> when the
    /// frame's pixels pin its corners (<see cref="CornerRefiner"/>).
    /// </summary>
    private sealed record WorkerResult(TrackerTarget Target, long FrameIndex, Homography Found, Homography? TrackedPose, bool Trusted = false, bool Pinned = false);

    private void Schedule(Mat gray)
    {
        if (!workerIdle.IsSet || current.Count == 0)
        {
            return;
        }

        TrackerTarget? firstUntracked = null;
        TrackerTarget? due = null;
        foreach (var t in current)
        {
            if (!t.IsTracked)
            {
                firstUntracked ??= t;
                continue;
            }
            if (t.Pose is null || !IsDue(t))
            {
                continue;
            }
            // A pose found on part of the target is checked on every free turn of the worker until it is confirmed.
            if (due is null || (t.NeedsRedetection && !due.NeedsRedetection)
                || (t.NeedsRedetection == due.NeedsRedetection && t.LastRefinedFrame < due.LastRefinedFrame))
            {
                due = t;
            }
        }
        WorkerJob job;
        if (firstUntracked is not null && (due is null || !lastJobWasDetection))
        {
            job = new WorkerJob(frameIndex, grays.RentCopy(gray), current.Where(t => !t.IsTracked).ToList(), null);
            lastJobWasDetection = true;
        }
        else if (due is not null)
        {
            due.LastRefinedFrame = frameIndex;
            job = new WorkerJob(frameIndex, grays.RentCopy(gray), [due], due.Pose);
            lastJobWasDetection = false;
        }
        else
        {
            return;
        }
        workerIdle.Reset();
        jobs.Add(job);
    }

    /// <summary>
    /// A target is refined every few frames once its pose has settled, and on every free turn of the
    /// worker while the refinements still move it: otherwise a pose that arrives off after a fast move
    /// creeps to its place over a second or more, which a still print shows as drift.
    /// </summary>
    private bool IsDue(TrackerTarget t) =>
        t.NeedsRedetection
        || frameIndex - t.LastRefinedFrame >= (t.LastCorrection > options.SettledCorrection ? 1 : options.RefineEveryFrames);

    private void WorkerLoop()
    {
        foreach (var job in jobs.GetConsumingEnumerable())
        {
            try
            {
                if (job.Pose is null)
                {
                    Detect(job);
                }
                else
                {
                    RefineJob(job);
                }
            }
            catch (Exception e) when (e is OpenCVException or OpenCvSharpException or InvalidOperationException)
            {
                // A failed detection or refinement leaves the targets as they were; the next frame tries again.
            }
            finally
            {
                grays.Return(job.Gray);
                workerIdle.Set();
            }
        }
    }

    private void Detect(WorkerJob job)
    {
        var features = FeatureExtractor.Extract(job.Gray, options.DetectionFeatures);
        foreach (var t in job.Targets)
        {
            if (t.Unloaded)
            {
                continue;
            }

            var match = GeometricVerifier.Verify(features, t.Model, options.Verification, job.Gray);
            if (match is null)
            {
                continue;
            }
            // Pinned in the detection's own frame, before the carry: the frames that come while the
            // pinning runs are then bridged by the worker's carry, not by a long step on the calling thread.
            var pinned = Pin(job.Gray, t, match.Homography);
            var (index, pose) = CarryToNewest(t, job.FrameIndex, job.Gray, pinned ?? match.Homography);
            if (pose is null)
            {
                continue;
            }
            // Acquire only with most of the target in view, and with part of it out of view only on corners
            // its pixels pin: a pose fitted on part of it extrapolates its far side, tens of pixels off at
            // times, and the correction that comes once the whole print is seen lands when it stands still.
            double share = VisibleShare(pose.TransformRectangle(t.Model.ImageWidth, t.Model.ImageHeight), job.Gray.Cols, job.Gray.Rows);
            if (share < options.MinAcquireShare || (pinned is null && share < WholeInView))
            {
                Trace?.Invoke($"detection of {job.FrameIndex} refused share {share:F2} pinned {pinned is not null}");
                continue;
            }

            results.Enqueue(new WorkerResult(t, index, pose, null, Pinned: pinned is not null));
        }
    }

    /// <summary>
    /// Carries a pose found in frame <paramref name="index"/> to the newest frame the tracker has seen,
    /// one frame at a time across the frames that came meanwhile, so the calling thread takes it on
    /// with one ordinary flow step. A single jump across a slow detection's frames (a print sliding in
    /// moves a hundred pixels and more) can land the flow on the wrong place and still fit a homography.
    /// Null pose when the flow loses the target on the way.
    /// </summary>
    private (long Index, Homography? Pose) CarryToNewest(TrackerTarget t, long index, Mat gray, Homography pose)
    {
        Mat? held = null;
        try
        {
            // Frames keep coming while the steps run; each step is a few milliseconds against a frame's 33.
            for (int step = 0; step < 3 * History; step++)
            {
                Mat? next = null;
                long nextIndex = index;
                lock (recentLock)
                {
                    foreach (var f in recent)
                    {
                        if (f.Index > index)
                        {
                            nextIndex = f.Index;
                            next = grays.RentCopy(f.Gray);
                            break;
                        }
                    }
                }
                if (next is null)
                {
                    break;
                }
                // Frames that left the history before the worker reached them make a longer step.
                var carried = Follow(t, held ?? gray, next, pose, workerFlow, pyramidLevels: nextIndex - index > 1 ? 4 : FlowLevels);
                if (held is not null)
                {
                    grays.Return(held);
                }

                held = next;
                if (carried is null)
                {
                    return (nextIndex, null);
                }

                pose = carried;
                index = nextIndex;
            }
            return (index, pose);
        }
        finally
        {
            if (held is not null)
            {
                grays.Return(held);
            }
        }
    }

    private void RefineJob(WorkerJob job)
    {
        var t = job.Targets[0];
        if (t.Unloaded || job.Pose is null)
        {
            return;
        }

        int w = t.Model.ImageWidth, h = t.Model.ImageHeight;
        var outline = job.Pose.TransformRectangle(w, h);
        double share = VisibleShare(outline, job.Gray.Cols, job.Gray.Rows);
        // A provisional pose is confirmed as soon as the pixels in view pin its corners; until then its
        // far side may be tens of pixels off, and the sooner that is put right the less a still print moves.
        if (t.NeedsRedetection && Pin(job.Gray, t, job.Pose) is { } confirmed)
        {
            Confirm(t, job, confirmed, share);
            return;
        }
        // A pose found on part of the target is checked again each time clearly more of it is in view.
        bool grown = t.NeedsRedetection && (share > WholeInView || share > t.DetectedShare + 0.15);
        var refined = Refine(job.Gray, t, job.Pose);
        bool plausible = refined is not null && MaxShift(outline, refined.TransformRectangle(w, h)) < 0.2 * Size(outline);
        if (plausible && !grown)
        {
            results.Enqueue(new WorkerResult(t, job.FrameIndex, refined!, job.Pose));
            return;
        }
        // ECC cannot fix a pose found on a small part of the target (its far side extrapolated): detect
        // the target afresh in this frame and correct the tracked pose with that.
        var match = GeometricVerifier.Verify(FeatureExtractor.Extract(job.Gray, options.DetectionFeatures), t.Model, options.Verification, job.Gray);
        Trace?.Invoke($"redetect of {job.FrameIndex} share {share:F2} plausible {plausible} grown {grown} found {match is not null}");
        if (match is null)
        {
            return;
        }

        if (Pin(job.Gray, t, match.Homography) is { } pinned)
        {
            Confirm(t, job, pinned, share);
            return;
        }
        if (plausible)
        {
            // The fresh detection pins nothing either: it is no better than the refined pose, which moves less.
            results.Enqueue(new WorkerResult(t, job.FrameIndex, refined!, job.Pose));
        }
        else
        {
            results.Enqueue(new WorkerResult(t, job.FrameIndex, Refine(job.Gray, t, match.Homography) ?? match.Homography, job.Pose, Trusted: true));
        }

        t.DetectedShare = share;
        if (share > WholeInView)
        {
            t.NeedsRedetection = false;
        }
    }

    /// <summary>A pose whose corners the pixels pin replaces the tracked one whole, and needs no more checking.</summary>
    private void Confirm(TrackerTarget t, WorkerJob job, Homography pinned, double share)
    {
        results.Enqueue(new WorkerResult(t, job.FrameIndex, pinned, job.Pose, Trusted: true, Pinned: true));
        t.DetectedShare = share;
        t.NeedsRedetection = false;
    }

    /// <summary>
    /// The target picture-to-frame homography the frame's pixels pin near <paramref name="imageToFrame"/>
    /// (the dense alignment, or the print's own edges), or null when they leave its corners loose.
    /// </summary>
    private Homography? Pin(Mat gray, TrackerTarget t, Homography imageToFrame)
    {
        var toImage = t.Model.ModelToImage;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var pinned = CornerRefiner.Refine(gray, t.Model, imageToFrame.After(toImage), options.Refinement, out _)?.After(toImage.Inverse());
        Trace?.Invoke($"pin {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:F1} ms, pinned {pinned is not null}");
        return pinned;
    }

    private static double MaxShift(System.Numerics.Vector2[] a, System.Numerics.Vector2[] b) => a.Zip(b, System.Numerics.Vector2.Distance).Max();

    private static double Size(System.Numerics.Vector2[] outline) => System.Numerics.Vector2.Distance(outline[0], outline[2]);

    /// <summary>Starts tracking a target from a detection carried to frame <paramref name="previousIndex"/> or, late, to an older one.</summary>
    private void Acquire(WorkerResult r, long previousIndex, Mat gray)
    {
        var t = r.Target;
        if (t.Unloaded || t.IsTracked || !current.Contains(t))
        {
            return;
        }

        var pose = r.Found;
        if (r.FrameIndex != previousIndex)
        {
            // The worker finished as a newer frame came: one more flow step, here, from the frame it reached.
            Mat? source = null;
            lock (recentLock)
            {
                foreach (var f in recent)
                {
                    if (f.Index == r.FrameIndex)
                    {
                        source = f.Gray;
                    }
                }
            }
            if (source is null)
            {
                return;
            }

            var carried = Follow(t, source, gray, pose, callerFlow);
            if (carried is null)
            {
                return;
            }

            pose = carried;
        }
        double share = VisibleShare(pose.TransformRectangle(t.Model.ImageWidth, t.Model.ImageHeight), gray.Cols, gray.Rows);
        t.IsTracked = true;
        t.DetectedShare = share;
        t.NeedsRedetection = !r.Pinned && share < WholeInView;
        t.Pose = pose;
        // In the previous frame the flow step of the tracked targets takes it on; else already in this one.
        t.PoseFrame = r.FrameIndex == previousIndex ? previousIndex : frameIndex;
        t.LastRefinedFrame = frameIndex - options.RefineEveryFrames;
        t.LastCorrection = double.PositiveInfinity;
        Trace?.Invoke($"acquire frame {frameIndex} from {r.FrameIndex} share {share:F2} pinned {r.Pinned}");
    }

    private void ApplyRefinement(WorkerResult r)
    {
        var t = r.Target;
        if (t.Unloaded || !current.Contains(t) || !t.IsTracked || t.Pose is null)
        {
            return;
        }
        // The refinement corrects the pose of an older frame; the same correction, in target
        // coordinates, holds for the pose carried on from it.
        var correction = r.TrackedPose!.Inverse().After(r.Found);
        var corrected = t.Pose.After(correction);
        var before = t.Pose.TransformRectangle(t.Model.ImageWidth, t.Model.ImageHeight);
        var after = corrected.TransformRectangle(t.Model.ImageWidth, t.Model.ImageHeight);
        double shift = MaxShift(before, after);
        // ECC that converged with a good correlation is trusted well beyond flow drift, but a
        // correction of a large part of the target's size is a misalignment, not a refinement.
        if (!r.Trusted && shift >= 0.2 * Size(before))
        {
            Trace?.Invoke($"refused frame {frameIndex} from {r.FrameIndex} shift {shift:F2}");
            return;
        }

        t.LastCorrection = shift;
        Trace?.Invoke($"correction frame {frameIndex} from {r.FrameIndex} shift {shift:F2} trusted {r.Trusted}");
        // A large correction (just after detection) is taken whole; small ones are mostly ECC's own
        // noise, so only part of each is taken and repeated refinements average it out.
        float weight = r.Trusted || shift > 0.03 * Size(before) ? 1f : (float)options.RefinementWeight;
        var blended = new System.Numerics.Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            blended[i] = System.Numerics.Vector2.Lerp(before[i], after[i], weight);
        }

        t.Pose = HomographyFromCorners(t.Model.ImageWidth, t.Model.ImageHeight, blended);
    }
}
