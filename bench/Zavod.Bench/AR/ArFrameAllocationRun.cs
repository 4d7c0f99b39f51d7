using System.Diagnostics;
using Zavod.AR.Camera;
using Zavod.AR.Session;
using Zavod.AR.Tracking;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Vision;

namespace Zavod.Bench.AR;

/// <summary>
/// What the AR pipeline hands the garbage collector per camera frame in steady tracking, measured
/// with the runtime's allocation counters: the simulated camera on its capture thread at 30 frames a
/// second, the image tracker on its worker, the session stepped on the frame thread at 60 frames a
/// second of wall time, a print held still in view. Prints the bytes per camera frame of each thread
/// and of the whole process (which adds the vision worker's detection and refinement).
/// </summary>
internal static class ArFrameAllocationRun
{
    public const string Command = "ar-frame-alloc";

    // dotnet run -c Release --project bench/Zavod.Bench -- ar-frame-alloc [seconds=20]
    public static int Run(string[] args)
    {
        var seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20;
        // The desk outlives the host, whose end stops the capture thread that renders it.
        using var desk = new SimulatedDesk(SyntheticPictures.Photograph(3));
        using var host = new HeadlessHost(960, 720);
        Log.RemoveSink(host.LogRecorder);
        var source = new CountingSource(new SimulatedCameraSource(desk, ownsDesk: false));
        var backend = new CountingTracker(new VisionPlanarTracker());
        var sessionObject = new GameObject("AR Session");
        var session = sessionObject.AddComponent<ARSession>();
        var camera = new GameObject("Camera Device", sessionObject.Transform).AddComponent<CameraDevice>(c => c.CustomSource = source);
        var tracker = new GameObject("Image Tracker", sessionObject.Transform).AddComponent<ImageTracker>(t => t.BackendFactory = () => backend);
        session.CameraDevice = camera;
        session.AddTracker(tracker);
        long sessionFrames = 0;
        session.FrameUpdate += _ => sessionFrames++;
        var target = new GameObject("Print").AddComponent<ImageTargetController>(c =>
            c.Target = new ImageTarget("print", "print", string.Empty, desk.EncodePhotograph()));
        target.Tracker = tracker;

        // Until the print is tracked and has been for two seconds: detection and the first refinements are not steady tracking.
        var clock = Stopwatch.StartNew();
        var trackedSince = double.NaN;
        while (clock.Elapsed.TotalSeconds < 30 && (double.IsNaN(trackedSince) || clock.Elapsed.TotalSeconds - trackedSince < 2))
        {
            StepAtSixtyFps(host, clock);
            if (target.IsTracked && double.IsNaN(trackedSince))
            {
                trackedSince = clock.Elapsed.TotalSeconds;
            }
        }

        if (!target.IsTracked)
        {
            Console.Error.WriteLine("The print was not tracked within 30 s.");
            return 1;
        }

        long frameThreadBytes = 0;
        long steps = 0;
        long framesAtStart = sessionFrames;
        long trackedAtStart = tracker.FramesTracked;
        long captureBytesAtStart = source.AllocatedBytes, capturedAtStart = source.Frames;
        long trackBytesAtStart = backend.AllocatedBytes, trackCallsAtStart = backend.Calls;
        long processAtStart = GC.GetTotalAllocatedBytes(precise: true);
        int[] collectionsAtStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var lostFrames = 0;
        var measureStart = clock.Elapsed.TotalSeconds;
        while (clock.Elapsed.TotalSeconds - measureStart < seconds)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            StepAtSixtyFps(host, clock);
            frameThreadBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            steps++;
            if (!target.IsTracked)
            {
                lostFrames++;
            }
        }

        var processBytes = GC.GetTotalAllocatedBytes(precise: true) - processAtStart;
        var frames = sessionFrames - framesAtStart;
        var captured = source.Frames - capturedAtStart;
        var trackCalls = backend.Calls - trackCallsAtStart;
        Console.WriteLine($"AR frame allocations, steady tracking of a still print, {seconds:F0} s: {steps} frame-thread steps, {frames} camera frames on the frame thread, {captured} captured, {tracker.FramesTracked - trackedAtStart} tracked; print lost in {lostFrames} steps");
        Console.WriteLine($"  frame thread (session, results, events): {PerFrame(frameThreadBytes, frames)} per camera frame ({PerFrame(frameThreadBytes, steps)} per step)");
        Console.WriteLine($"  capture thread (render, convert into the pooled frame): {PerFrame(source.AllocatedBytes - captureBytesAtStart, captured)} per captured frame");
        Console.WriteLine($"  image tracker thread (planar tracker's per-frame work): {PerFrame(backend.AllocatedBytes - trackBytesAtStart, trackCalls)} per tracked frame");
        Console.WriteLine($"  whole process (also the vision worker's detection and refinement): {PerFrame(processBytes, captured)} per captured frame");
        Console.WriteLine($"  collections: gen0 {GC.CollectionCount(0) - collectionsAtStart[0]}, gen1 {GC.CollectionCount(1) - collectionsAtStart[1]}, gen2 {GC.CollectionCount(2) - collectionsAtStart[2]}; frame pool free {CameraFramePool.Shared.FreeCount}");
        camera.GameObject.SetActive(false);
        return 0;
    }

    private static string PerFrame(long bytes, long frames) => frames == 0 ? "n/a" : $"{bytes / (double)frames / 1024:F1} KB";

    private static void StepAtSixtyFps(HeadlessHost host, Stopwatch clock)
    {
        var due = clock.Elapsed.TotalSeconds + (1 / 60.0);
        host.Step();
        var wait = due - clock.Elapsed.TotalSeconds;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    /// <summary>The camera source, counting what its reads allocate on the capture thread.</summary>
    private sealed class CountingSource(ICameraSource inner) : ICameraSource
    {
        private long allocated;
        private long frames;

        public long AllocatedBytes => Interlocked.Read(ref allocated);

        public long Frames => Interlocked.Read(ref frames);

        public string Description => inner.Description;

        public void Open() => inner.Open();

        public CameraFrame? Read()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var frame = inner.Read();
            Interlocked.Add(ref allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            Interlocked.Increment(ref frames);
            return frame;
        }

        public void Close() => inner.Close();

        public void Dispose() => inner.Dispose();
    }

    /// <summary>The planar tracker, counting what each frame's call allocates on the image tracker's thread.</summary>
    private sealed class CountingTracker(IPlanarTracker inner) : IPlanarTracker
    {
        private long allocated;
        private long calls;

        public long AllocatedBytes => Interlocked.Read(ref allocated);

        public long Calls => Interlocked.Read(ref calls);

        public void AddTarget(string id, ImageFrame picture) => inner.AddTarget(id, picture);

        public void RemoveTarget(string id) => inner.RemoveTarget(id);

        public IReadOnlyList<PlanarTrackResult> Track(ImageFrame frame, double timestamp)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var result = inner.Track(frame, timestamp);
            Interlocked.Add(ref allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            Interlocked.Increment(ref calls);
            return result;
        }

        public void Dispose() => inner.Dispose();
    }
}
