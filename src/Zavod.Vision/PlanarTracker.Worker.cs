using OpenCvSharp;

namespace Zavod.Vision;

public sealed partial class PlanarTracker
{
    private bool lastJobWasDetection;

    private sealed record WorkerJob(long FrameIndex, Mat Gray, IReadOnlyList<TrackerTarget> Targets, Homography? Pose) : IDisposable
    {
        public void Dispose() => Gray.Dispose();
    }

    /// <summary>A detection (TrackedPose null) or a refinement of the pose the tracker had in that frame.</summary>
    /// <summary>
    /// A detection (TrackedPose null) or a correction of the pose the tracker had in that frame;
    /// <paramref name="Trusted"/> when it comes from a fresh detection in that frame rather than from ECC alone.
    /// </summary>
    private sealed record WorkerResult(TrackerTarget Target, long FrameIndex, Homography Found, Homography? TrackedPose, bool Trusted = false);

    private void Schedule(List<TrackerTarget> current, Mat gray)
    {
        if (!workerIdle.IsSet || current.Count == 0)
            return;
        var untracked = current.Where(t => !t.IsTracked).ToList();
        // A pose found on part of the target is checked on every free turn of the worker until it is confirmed.
        var due = current.Where(t => t.IsTracked && t.Pose is not null
                && (t.NeedsRedetection || frameIndex - t.LastRefinedFrame >= options.RefineEveryFrames))
            .OrderByDescending(t => t.NeedsRedetection).ThenBy(t => t.LastRefinedFrame).FirstOrDefault();
        WorkerJob job;
        if (untracked.Count > 0 && (due is null || !lastJobWasDetection))
        {
            job = new WorkerJob(frameIndex, gray.Clone(), untracked, null);
            lastJobWasDetection = true;
        }
        else if (due is not null)
        {
            due.LastRefinedFrame = frameIndex;
            job = new WorkerJob(frameIndex, gray.Clone(), [due], due.Pose);
            lastJobWasDetection = false;
        }
        else
        {
            return;
        }
        workerIdle.Reset();
        jobs.Add(job);
    }

    private void WorkerLoop()
    {
        foreach (var job in jobs.GetConsumingEnumerable())
        {
            try
            {
                if (job.Pose is null)
                    Detect(job);
                else
                    RefineJob(job);
            }
            catch (Exception e) when (e is OpenCVException or OpenCvSharpException or InvalidOperationException)
            {
                // A failed detection or refinement leaves the targets as they were; the next frame tries again.
            }
            finally
            {
                job.Dispose();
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
                continue;
            var match = GeometricVerifier.Verify(features, t.Model, options.Verification, job.Gray);
            if (match is null)
                continue;
            // Reported at once: the refinement follows as the next job, so re-acquisition does not wait for it.
            results.Enqueue(new WorkerResult(t, job.FrameIndex, match.Homography, null));
        }
    }

    private void RefineJob(WorkerJob job)
    {
        var t = job.Targets[0];
        if (t.Unloaded || job.Pose is null)
            return;
        int w = t.Model.ImageWidth, h = t.Model.ImageHeight;
        var outline = job.Pose.TransformRectangle(w, h);
        double share = VisibleShare(outline, job.Gray.Cols, job.Gray.Rows);
        // A pose found on part of the target is checked again each time clearly more of it is in view.
        bool grown = t.NeedsRedetection && (share > 0.9 || share > t.DetectedShare + 0.15);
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
        if (match is null)
            return;
        var found = Refine(job.Gray, t, match.Homography) ?? match.Homography;
        results.Enqueue(new WorkerResult(t, job.FrameIndex, found, job.Pose, Trusted: true));
        t.DetectedShare = share;
        if (share > 0.9)
            t.NeedsRedetection = false;
    }

    private static double MaxShift(System.Numerics.Vector2[] a, System.Numerics.Vector2[] b) => a.Zip(b, System.Numerics.Vector2.Distance).Max();

    private static double Size(System.Numerics.Vector2[] outline) => System.Numerics.Vector2.Distance(outline[0], outline[2]);

    private void ApplyWorkerResults(List<TrackerTarget> current, Mat gray)
    {
        while (results.TryDequeue(out var r))
        {
            var t = r.Target;
            if (t.Unloaded || !current.Contains(t))
                continue;
            if (r.TrackedPose is null)
            {
                if (t.IsTracked)
                    continue;
                var source = recent.FirstOrDefault(f => f.Index == r.FrameIndex).Gray;
                if (source is null)
                    continue;
                // The detection is some frames old: carry it to this frame by one flow step across them.
                var pose = Follow(t, source, gray, r.Found, pyramidLevels: 4);
                if (pose is null)
                    continue;
                // Acquire only with most of the target in view: a pose fitted on a small part of it
                // extrapolates its far side badly, and that error would be carried on by the flow.
                double share = VisibleShare(pose.TransformRectangle(t.Model.ImageWidth, t.Model.ImageHeight), gray.Cols, gray.Rows);
                if (share < options.MinAcquireShare)
                    continue;
                t.IsTracked = true;
                t.DetectedShare = share;
                t.NeedsRedetection = share < 0.9;
                t.Pose = pose;
                t.TrackedSince = frameIndex;
                t.LastRefinedFrame = frameIndex - options.RefineEveryFrames;
            }
            else if (t.IsTracked && t.Pose is not null)
            {
                // The refinement corrects the pose of an older frame; the same correction, in target
                // coordinates, holds for the pose carried on from it.
                var correction = r.TrackedPose.Inverse().After(r.Found);
                var corrected = t.Pose.After(correction);
                var before = t.Pose.TransformRectangle(t.Model.ImageWidth, t.Model.ImageHeight);
                var after = corrected.TransformRectangle(t.Model.ImageWidth, t.Model.ImageHeight);
                double shift = MaxShift(before, after);
                // ECC that converged with a good correlation is trusted well beyond flow drift, but a
                // correction of a large part of the target's size is a misalignment, not a refinement.
                if (!r.Trusted && shift >= 0.2 * Size(before))
                    continue;
                // A large correction (just after detection) is taken whole; small ones are mostly ECC's own
                // noise, so only part of each is taken and repeated refinements average it out.
                float weight = r.Trusted || shift > 0.03 * Size(before) ? 1f : (float)options.RefinementWeight;
                var blended = before.Zip(after, (b, a) => System.Numerics.Vector2.Lerp(b, a, weight)).ToArray();
                t.Pose = HomographyFromCorners(t.Model.ImageWidth, t.Model.ImageHeight, blended);
            }
        }
    }
}
