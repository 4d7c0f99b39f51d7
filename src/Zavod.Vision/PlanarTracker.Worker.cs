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
    private sealed record WorkerResult(TrackerTarget Target, long FrameIndex, Homography Found, Homography? TrackedPose);

    private void Schedule(List<TrackerTarget> current, Mat gray)
    {
        if (!workerIdle.IsSet || current.Count == 0)
            return;
        var untracked = current.Where(t => !t.IsTracked).ToList();
        var due = current.Where(t => t.IsTracked && t.Pose is not null && frameIndex - t.LastRefinedFrame >= options.RefineEveryFrames)
            .OrderBy(t => t.LastRefinedFrame).FirstOrDefault();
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
            var pose = Refine(job.Gray, t, match.Homography) ?? match.Homography;
            results.Enqueue(new WorkerResult(t, job.FrameIndex, pose, null));
        }
    }

    private void RefineJob(WorkerJob job)
    {
        var t = job.Targets[0];
        if (t.Unloaded || job.Pose is null)
            return;
        var refined = Refine(job.Gray, t, job.Pose);
        if (refined is not null)
            results.Enqueue(new WorkerResult(t, job.FrameIndex, refined, job.Pose));
    }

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
                t.IsTracked = true;
                t.Pose = pose;
                t.TrackedSince = frameIndex;
                t.LastRefinedFrame = frameIndex;
            }
            else if (t.IsTracked && t.Pose is not null)
            {
                // The refinement corrects the pose of an older frame; the same correction, in target
                // coordinates, holds for the pose carried on from it.
                var correction = r.TrackedPose.Inverse().After(r.Found);
                var corrected = t.Pose.After(correction);
                var before = t.Pose.TransformRectangle(t.Model.ImageWidth, t.Model.ImageHeight);
                var after = corrected.TransformRectangle(t.Model.ImageWidth, t.Model.ImageHeight);
                double shift = before.Zip(after, System.Numerics.Vector2.Distance).Max();
                if (shift < 15)
                    t.Pose = corrected;
            }
        }
    }
}
