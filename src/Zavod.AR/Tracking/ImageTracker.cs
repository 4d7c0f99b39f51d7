using OpenCvSharp;
using Zavod.AR.Camera;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;
using Zavod.Engine.Threading;
using Zavod.Vision;

namespace Zavod.AR.Tracking;

/// <summary>
/// Follows the photographs of the image-target components assigned to it. Loading a target and
/// tracking camera pictures run on one worker thread, which always takes the newest picture and
/// drops the ones it had no time for; the AR session hands the newest result to the components on
/// the frame thread every frame (<see cref="DispatchResults"/>).
/// </summary>
public sealed class ImageTracker : Component
{
    private readonly object gate = new();
    private readonly Queue<Action<IPlanarTracker>> jobs = new();
    private readonly Dictionary<string, ImageTargetController> loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> aspects = new(StringComparer.Ordinal);
    private readonly List<ImageTargetController> reported = [];
    private readonly HashSet<ImageTargetController> current = [];
    private readonly List<ImageTargetController> currentInOrder = [];
    private IPlanarTracker? backend;
    private Thread? worker;
    private CameraFrame? pendingFrame;
    private TrackerResult? latestResult;
    private bool stopping;
    private int generation;
    private int serial;
    private long framesTracked;

    /// <summary>Makes the tracking engine when the first target is loaded.</summary>
    public Func<IPlanarTracker> BackendFactory { get; set; } = static () => new VisionPlanarTracker();

    /// <summary>Loads and tracks on the frame thread, in step with the frames, for tests and replays.</summary>
    public bool ProcessOnFrameThread { get; set; }

    /// <summary>The components whose photographs are loaded or loading.</summary>
    public IReadOnlyCollection<ImageTargetController> Targets => loaded.Values;

    /// <summary>Camera pictures tracked so far (the others were dropped for a newer one).</summary>
    public long FramesTracked => Interlocked.Read(ref framesTracked);

    /// <summary>Loads the component's photograph; <see cref="ImageTargetController.Tracker"/> calls it.</summary>
    internal void LoadTarget(ImageTargetController controller)
    {
        if (loaded.ContainsValue(controller))
        {
            return;
        }

        var target = controller.ResolveSource();
        if (target is null)
        {
            Log.Error($"Image target '{controller.Name}' has no photograph to load.");
            return;
        }

        var key = $"{target.uid()}#{++serial}";
        loaded[key] = controller;
        var picture = target.Picture;
        Enqueue(engine =>
        {
            var aspect = 1f;
            var success = false;
            try
            {
                using var decoded = Cv2.ImDecode(picture, ImreadModes.Color);
                if (decoded.Empty())
                {
                    throw new InvalidDataException("the picture cannot be decoded");
                }

                aspect = (float)decoded.Rows / decoded.Cols;
                engine.AddTarget(key, ImageFrame.FromMat(decoded));
                lock (gate)
                {
                    aspects[key] = aspect;
                }

                success = true;
            }
            catch (Exception exception) when (exception is InvalidDataException or ArgumentException or OpenCVException)
            {
                Log.Error($"Loading {target} into the image tracker failed: {exception.Message}");
            }

            MainThread.Post(() => FinishLoad(key, controller, target, success, aspect));
        });
    }

    /// <summary>Unloads the component's photograph; it is reported as not tracked once more.</summary>
    internal void UnloadTarget(ImageTargetController controller)
    {
        var key = loaded.FirstOrDefault(pair => ReferenceEquals(pair.Value, controller)).Key;
        if (key is null)
        {
            return;
        }

        loaded.Remove(key);
        reported.Remove(controller);
        lock (gate)
        {
            aspects.Remove(key);
        }

        Enqueue(engine => engine.RemoveTarget(key));
        var wasLoaded = controller.IsLoaded;
        controller.IsLoaded = false;
        if (wasLoaded)
        {
            Report(controller, false);
        }
    }

    /// <summary>
    /// Hands the newest camera picture to the worker, which keeps it until tracked; an older one not
    /// yet started is dropped.
    /// </summary>
    internal void Submit(CameraFrame frame)
    {
        if (loaded.Count == 0)
        {
            return;
        }

        if (ProcessOnFrameThread)
        {
            var engine = EnsureBackend();
            TrackOne(engine, frame, generation);
            return;
        }

        EnsureWorker();
        CameraFrame? dropped;
        lock (gate)
        {
            dropped = pendingFrame;
            pendingFrame = frame.Retain();
            Monitor.PulseAll(gate);
        }

        dropped?.Release();
    }

    /// <summary>Forgets the newest result, for when the camera stops: every tracked photograph is then reported lost.</summary>
    internal void ClearResults()
    {
        CameraFrame? dropped;
        lock (gate)
        {
            generation++;
            dropped = pendingFrame;
            pendingFrame = null;
            latestResult = null;
        }

        dropped?.Release();
    }

    /// <summary>
    /// Reports the newest result to the loaded components: true to each one in it, false once to each
    /// one that was in the last report and is not in this one. Runs on the frame thread.
    /// </summary>
    internal void DispatchResults()
    {
        TrackerResult? result;
        lock (gate)
        {
            result = latestResult;
        }

        current.Clear();
        currentInOrder.Clear();
        if (result is not null)
        {
            foreach (var seen in result.Targets)
            {
                if (loaded.TryGetValue(seen.Key, out var controller) && controller.IsLoaded && !controller.IsDestroyed)
                {
                    if (current.Add(controller))
                    {
                        currentInOrder.Add(controller);
                    }

                    controller.SetReport(seen.Corners, seen.Pose, result.Intrinsics);
                }
            }
        }

        foreach (var gone in reported.ToArray())
        {
            if (!current.Contains(gone) && !gone.IsDestroyed)
            {
                // The application may let a loss pass unseen; the log still says the tracker lost it.
                Log.Info($"Image target '{gone.Name}' is no longer tracked");
                Report(gone, false);
            }
        }

        reported.Clear();
        foreach (var controller in currentInOrder)
        {
            reported.Add(controller);
            Report(controller, true);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var controller in loaded.Values.ToArray())
        {
            controller.Tracker = null;
        }

        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }

        if (worker is null)
        {
            backend?.Dispose();
        }
    }

    private static void Report(ImageTargetController controller, bool status)
    {
        try
        {
            controller.OnTracking(status);
        }
        catch (Exception exception)
        {
            // One target's handler must not stop the reports of the others.
            Log.Exception(exception, $"OnTracking({status}) of {controller} failed");
        }
    }

    private void FinishLoad(string key, ImageTargetController controller, ImageTarget target, bool success, float aspect)
    {
        if (!loaded.TryGetValue(key, out var owner) || !ReferenceEquals(owner, controller) || controller.IsDestroyed)
        {
            // Unloaded while it was loading: nothing to report.
            return;
        }

        controller.Aspect = aspect;
        controller.IsLoaded = success;
        try
        {
            controller.RaiseTargetLoad(target, success);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"Load-finished handler of {controller} failed");
        }
    }

    private void Enqueue(Action<IPlanarTracker> job)
    {
        if (ProcessOnFrameThread)
        {
            job(EnsureBackend());
            return;
        }

        EnsureWorker();
        lock (gate)
        {
            jobs.Enqueue(job);
            Monitor.PulseAll(gate);
        }
    }

    private IPlanarTracker EnsureBackend() => backend ??= BackendFactory();

    private void EnsureWorker()
    {
        if (worker is not null)
        {
            return;
        }

        worker = new Thread(WorkLoop) { IsBackground = true, Name = "image tracker" };
        worker.Start();
    }

    private void WorkLoop()
    {
        var engine = EnsureBackend();
        try
        {
            while (true)
            {
                Action<IPlanarTracker>? job = null;
                CameraFrame? frame = null;
                int frameGeneration;
                lock (gate)
                {
                    while (!stopping && jobs.Count == 0 && pendingFrame is null)
                    {
                        Monitor.Wait(gate);
                    }

                    if (stopping)
                    {
                        pendingFrame?.Release();
                        pendingFrame = null;
                        return;
                    }

                    // Loads and unloads first, so a picture is tracked against the targets asked for before it.
                    if (jobs.Count > 0)
                    {
                        job = jobs.Dequeue();
                    }
                    else
                    {
                        frame = pendingFrame;
                        pendingFrame = null;
                    }

                    frameGeneration = generation;
                }

                if (job is not null)
                {
                    RunJob(job, engine);
                }
                else if (frame is not null)
                {
                    try
                    {
                        TrackOne(engine, frame, frameGeneration);
                    }
                    finally
                    {
                        frame.Release();
                    }
                }
            }
        }
        finally
        {
            engine.Dispose();
        }
    }

    private static void RunJob(Action<IPlanarTracker> job, IPlanarTracker engine)
    {
        try
        {
            job(engine);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Image tracker job failed");
        }
    }

    private void TrackOne(IPlanarTracker engine, CameraFrame frame, int frameGeneration)
    {
        IReadOnlyList<PlanarTrackResult> found;
        try
        {
            found = engine.Track(frame.ToImageFrame(), frame.Timestamp);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"Tracking camera frame {frame.Index} failed");
            return;
        }

        var seen = new List<TrackerResult.Seen>(found.Count);
        foreach (var item in found)
        {
            float aspect;
            lock (gate)
            {
                if (!aspects.TryGetValue(item.TargetId, out aspect))
                {
                    continue;
                }
            }

            seen.Add(new TrackerResult.Seen(item.TargetId, item.Corners, ArPose.FromCorners(item.Corners, aspect, frame.Intrinsics)));
        }

        Interlocked.Increment(ref framesTracked);
        lock (gate)
        {
            if (frameGeneration == generation)
            {
                latestResult = new TrackerResult(frame.Intrinsics, seen);
            }
        }
    }
}
