using System.Collections.Concurrent;
using System.Numerics;
using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>
/// Follows loaded flat targets through camera frames. The calling thread does only the cheap part
/// each frame: Lucas-Kanade optical flow from the previous frame and a homography fit. Detection of
/// targets not being tracked and ECC refinement of those being tracked run on one worker thread,
/// whose results are carried forward to the current frame when they arrive. Corners are smoothed by
/// a One Euro filter. <see cref="ProcessFrame(ImageFrame, double)"/> must be called from one thread.
/// </summary>
public sealed partial class PlanarTracker : IDisposable
{
    private const int History = 12;

    private readonly TrackerOptions options;
    private readonly object targetsLock = new();
    private readonly List<TrackerTarget> targets = [];
    // The last frames, newest last, for carrying the worker's results forward; shared with the worker.
    private readonly object recentLock = new();
    private readonly List<(long Index, Mat Gray)> recent = [];
    // Every gray picture the tracker works on comes from here: the frames, their history and the worker's copies.
    private readonly MatPool grays = new(History + 4);
    private readonly ConcurrentQueue<WorkerResult> results = new();
    private readonly List<WorkerResult> arrived = [];
    private readonly List<TrackerTarget> current = [];
    private readonly FlowScratch callerFlow = new();
    private readonly BlockingCollection<WorkerJob> jobs = new(1);
    private readonly Thread worker;
    private readonly ManualResetEventSlim workerIdle = new(true);
    private readonly IDisposable? serialOpenCv;
    private long frameIndex = -1;
    private bool disposed;

    public PlanarTracker(TrackerOptions? options = null)
    {
        this.options = options ?? new TrackerOptions();
        if (this.options.SerialOpenCv)
        {
            serialOpenCv = OpenCvThreads.Serial();
        }

        worker = new Thread(WorkerLoop) { IsBackground = true, Name = "Planar tracker worker" };
        worker.Start();
    }

    public IReadOnlyList<string> LoadedTargets
    {
        get
        {
            lock (targetsLock)
            {
                return targets.Select(t => t.Id).ToList();
            }
        }
    }

    /// <summary>Builds the target's model and tracking points (tens of milliseconds) and adds it, replacing one with the same id.</summary>
    public void LoadTarget(string id, ImageFrame image)
    {
        using var gray = image.ToGrayMat();
        LoadTarget(id, gray);
    }

    public void LoadTarget(string id, Mat gray)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var target = CreateTarget(id, gray, options);
        lock (targetsLock)
        {
            RemoveLocked(id);
            targets.Add(target);
        }
    }

    /// <summary>Loads on the thread pool; the task ends false (and nothing is loaded) when the picture cannot be used.</summary>
    public Task<bool> LoadTargetAsync(string id, ImageFrame image)
    {
        var copy = new ImageFrame(image.Pixels.ToArray(), image.Width, image.Height, image.Format, image.Stride);
        return Task.Run(() =>
        {
            try
            {
                LoadTarget(id, copy);
                return true;
            }
            catch (Exception e) when (e is ArgumentException or OpenCVException or OpenCvSharpException)
            {
                return false;
            }
        });
    }

    public bool UnloadTarget(string id)
    {
        lock (targetsLock)
        {
            return RemoveLocked(id);
        }
    }

    private bool RemoveLocked(string id)
    {
        int i = targets.FindIndex(t => t.Id == id);
        if (i < 0)
        {
            return false;
        }
        // The worker may still hold it: it checks Unloaded and the template lives until the tracker ends.
        targets[i].Unloaded = true;
        unloaded.Add(targets[i]);
        targets.RemoveAt(i);
        return true;
    }

    private readonly List<TrackerTarget> unloaded = [];

    public TrackingFrame ProcessFrame(ImageFrame frame, double timestampSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var gray = grays.Rent(frame.Height, frame.Width, MatType.CV_8UC1);
        try
        {
            frame.ToGrayMat(gray);
        }
        catch
        {
            grays.Return(gray);
            throw;
        }
        return ProcessOwnedFrame(gray, timestampSeconds);
    }

    /// <summary>Same as the raw-buffer form; the Mat (gray or BGR) stays the caller's.</summary>
    public TrackingFrame ProcessFrame(Mat image, double timestampSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Mat gray;
        if (image.Channels() == 1)
        {
            gray = grays.RentCopy(image);
        }
        else
        {
            gray = grays.Rent(image.Rows, image.Cols, MatType.CV_8UC1);
            Cv2.CvtColor(image, gray, image.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        }
        return ProcessOwnedFrame(gray, timestampSeconds);
    }

    private TrackingFrame ProcessOwnedFrame(Mat gray, double time)
    {
        frameIndex++;
        if (options.WaitForWorker)
        {
            workerIdle.Wait();
        }

        current.Clear();
        lock (targetsLock)
        {
            current.AddRange(targets);
        }

        (long Index, Mat? Gray) previous;
        lock (recentLock)
        {
            previous = recent.Count > 0 ? recent[^1] : (-1L, null);
        }

        // The worker's detections come carried to a recent frame; frame-to-frame flow takes them on from there.
        arrived.Clear();
        while (results.TryDequeue(out var r))
        {
            arrived.Add(r);
        }

        foreach (var r in arrived)
        {
            if (r.TrackedPose is null)
            {
                Acquire(r, previous.Index, gray);
            }
        }

        foreach (var t in current)
        {
            if (!t.IsTracked || t.Pose is null || t.PoseFrame == frameIndex || previous.Gray is null)
            {
                continue;
            }

            var next = Follow(t, previous.Gray, gray, t.Pose, callerFlow);
            if (next is null)
            {
                Lose(t);
            }
            else
            {
                t.Pose = next;
                t.PoseFrame = frameIndex;
            }
        }
        foreach (var r in arrived)
        {
            if (r.TrackedPose is not null)
            {
                ApplyRefinement(r);
            }
        }

        var states = new List<TrackedTargetState>(current.Count);
        foreach (var t in current)
        {
            states.Add(Report(t, time));
        }

        lock (recentLock)
        {
            recent.Add((frameIndex, gray));
            if (recent.Count > History)
            {
                grays.Return(recent[0].Gray);
                recent.RemoveAt(0);
            }
        }
        Schedule(gray);
        return new TrackingFrame(frameIndex, states);
    }

    private void Lose(TrackerTarget t)
    {
        t.IsTracked = false;
        t.Pose = null;
        foreach (var f in t.Filters)
        {
            f?.Reset();
        }
    }

    private TrackedTargetState Report(TrackerTarget t, double time)
    {
        int w = t.Model.ImageWidth, h = t.Model.ImageHeight;
        if (!t.IsTracked || t.Pose is null)
        {
            return new TrackedTargetState(t.Id, false, [], null, w, h);
        }

        var raw = t.Pose.TransformRectangle(w, h);
        var smooth = new Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var fx = t.Filters[2 * i] ??= new OneEuroFilter(options.SmoothingMinCutoff, options.SmoothingBeta);
            var fy = t.Filters[2 * i + 1] ??= new OneEuroFilter(options.SmoothingMinCutoff, options.SmoothingBeta);
            smooth[i] = new Vector2((float)fx.Filter(raw[i].X, time), (float)fy.Filter(raw[i].Y, time));
        }
        t.SmoothedCorners = smooth;
        Homography pose;
        try
        {
            pose = HomographyFromCorners(w, h, smooth);
        }
        catch (OpenCVException)
        {
            pose = t.Pose;
            smooth = raw;
        }
        return new TrackedTargetState(t.Id, true, smooth, pose, w, h);
    }

    internal static Homography HomographyFromCorners(int width, int height, Vector2[] corners)
    {
        var src = new[] { new Point2f(0, 0), new Point2f(width, 0), new Point2f(width, height), new Point2f(0, height) };
        var dst = corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
        using var m = Cv2.GetPerspectiveTransform(src, dst);
        return Homography.FromMat(m);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        jobs.CompleteAdding();
        worker.Join();
        jobs.Dispose();
        workerIdle.Dispose();
        results.Clear();
        lock (recentLock)
        {
            foreach (var (_, g) in recent)
            {
                grays.Return(g);
            }

            recent.Clear();
        }
        grays.Dispose();
        callerFlow.Dispose();
        workerFlow.Dispose();
        serialOpenCv?.Dispose();
        lock (targetsLock)
        {
            foreach (var t in targets.Concat(unloaded))
            {
                t.Dispose();
            }

            targets.Clear();
            unloaded.Clear();
        }
    }
}
