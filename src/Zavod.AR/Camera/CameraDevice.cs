using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;

namespace Zavod.AR.Camera;

/// <summary>
/// The camera feed of the AR scene. Its object's activation switches the feed: enabling opens the
/// device and starts capture on a background thread, disabling stops it. The newest picture waits in
/// <see cref="LatestFrame"/> for the AR session, which takes it on the frame thread; older ones are dropped
/// (and their pixels reused for the frames to come once nobody holds them).
/// </summary>
public sealed class CameraDevice : Component
{
    private readonly object gate = new();
    // Held only to swap or take the newest frame, never while reading the device.
    private readonly object latestGate = new();
    private ICameraSource? source;
    private Thread? captureThread;
    private volatile bool stopRequested;
    private CameraFrame? latest;
    private bool sourceOpen;
    private long framesCaptured;

    /// <summary>Which camera to open; <see cref="CameraSourceKind.Auto"/> takes the webcam when there is one.</summary>
    public CameraSourceKind SourceKind { get; set; } = CameraSourceKind.Auto;

    /// <summary>The V4L2 device number for the webcam (/dev/videoN).</summary>
    public int DeviceIndex { get; set; }

    /// <summary>The video file or picture folder for <see cref="CameraSourceKind.File"/>.</summary>
    public string FilePath { get; set; } = string.Empty;

    /// <summary>
    /// The print the simulated camera shows: a picture file, or a folder whose first picture is taken
    /// (the seed photographs); empty makes one from <see cref="PhotographSeed"/>.
    /// </summary>
    public string PhotographPath { get; set; } = string.Empty;

    public int PhotographSeed { get; set; } = 1;

    /// <summary>A source set by code, used instead of the kinds above (a recorded sequence, a test pattern).</summary>
    public ICameraSource? CustomSource { get; set; }

    /// <summary>
    /// Reads the source on the frame thread when the session asks, instead of on a capture thread:
    /// one picture per frame, in step with the frames, for tests and replays.
    /// </summary>
    public bool CaptureOnFrameThread { get; set; }

    /// <summary>The source in use, made when the feed is first switched on.</summary>
    public ICameraSource? Source => source;

    /// <summary>The desk of the simulated camera, when that is the source.</summary>
    public SimulatedDesk? SimulatedDesk => (source as SimulatedCameraSource)?.Desk;

    /// <summary>True while the feed is switched on.</summary>
    public bool IsCapturing => IsActiveAndEnabled;

    /// <summary>
    /// The newest picture; null before the first and after the feed was switched off. It is the
    /// device's: read it at once, or take it with <see cref="TakeNewFrame"/> to keep it.
    /// </summary>
    public CameraFrame? LatestFrame => Volatile.Read(ref latest);

    public long FramesCaptured => Interlocked.Read(ref framesCaptured);

    /// <summary>What the last failure to open or read the device said; null while it works.</summary>
    public string? LastError { get; private set; }

    /// <summary>The kind <see cref="CameraSourceKind.Auto"/> stands for on this machine.</summary>
    public static CameraSourceKind ResolveKind(CameraSourceKind kind) =>
        kind != CameraSourceKind.Auto ? kind : WebcamCameraSource.AnyDevicePresent() ? CameraSourceKind.Webcam : CameraSourceKind.Simulated;

    /// <summary>
    /// The newest picture when it is not <paramref name="previous"/>, else null; the caller holds a
    /// reference to it and releases it (<see cref="CameraFrame.Release"/>) when done. With capture on
    /// the frame thread this reads one picture from the source first.
    /// </summary>
    public CameraFrame? TakeNewFrame(CameraFrame? previous)
    {
        if (CaptureOnFrameThread && IsActiveAndEnabled)
        {
            CaptureOnce();
        }

        lock (latestGate)
        {
            var frame = latest;
            return frame is null || ReferenceEquals(frame, previous) ? null : frame.Retain();
        }
    }

    protected override void OnEnable()
    {
        try
        {
            source ??= CreateSource();
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or ArgumentException)
        {
            LastError = exception.Message;
            Log.Error($"Camera device on '{Name}' has no source: {exception.Message}");
            return;
        }

        Log.Info($"Camera on: {source.Description}");
        if (CaptureOnFrameThread)
        {
            return;
        }

        // A thread stopped a moment ago may still be inside its last read; wait for it so that
        // two threads never share the device.
        captureThread?.Join(TimeSpan.FromSeconds(2));
        stopRequested = false;
        captureThread = new Thread(CaptureLoop) { IsBackground = true, Name = "camera capture" };
        captureThread.Start();
    }

    protected override void OnDisable()
    {
        stopRequested = true;
        Replace(null);
        if (CaptureOnFrameThread)
        {
            CloseSource();
        }

        if (source is not null)
        {
            Log.Info($"Camera off: {source.Description}");
        }
    }

    protected override void OnDestroy()
    {
        stopRequested = true;
        if (captureThread is { } thread && !thread.Join(TimeSpan.FromSeconds(2)))
        {
            Log.Warning($"The camera capture thread of '{Name}' did not stop within 2 s.");
        }

        CloseSource();
        Replace(null);
        lock (gate)
        {
            source?.Dispose();
            source = null;
        }
    }

    private ICameraSource CreateSource()
    {
        if (CustomSource is not null)
        {
            return CustomSource;
        }

        return ResolveKind(SourceKind) switch
        {
            CameraSourceKind.Webcam => new WebcamCameraSource(DeviceIndex),
            CameraSourceKind.File => new FileCameraSource(FilePath),
            _ => new SimulatedCameraSource(SimulatedDesk.Create(PhotographPath, PhotographSeed)),
        };
    }

    private void CaptureOnce()
    {
        lock (gate)
        {
            if (source is null || !EnsureOpen())
            {
                return;
            }

            Publish(ReadSafely());
        }
    }

    private void CaptureLoop()
    {
        var failures = 0;
        while (!stopRequested)
        {
            CameraFrame? frame;
            lock (gate)
            {
                if (source is null)
                {
                    return;
                }

                frame = EnsureOpen() ? ReadSafely() : null;
            }

            if (stopRequested)
            {
                frame?.Release();
                break;
            }

            if (frame is null)
            {
                // A device that stopped answering: close it and try again, slowly, until the feed is switched off.
                failures++;
                if (failures >= 5)
                {
                    CloseSource();
                    failures = 0;
                }

                Thread.Sleep(200);
                continue;
            }

            failures = 0;
            Publish(frame);
        }

        CloseSource();
    }

    private bool EnsureOpen()
    {
        if (sourceOpen)
        {
            return true;
        }

        try
        {
            source!.Open();
            sourceOpen = true;
            LastError = null;
            return true;
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or OpenCvSharp.OpenCVException)
        {
            if (LastError != exception.Message)
            {
                Log.Error($"Camera {source!.Description} could not be opened: {exception.Message}");
            }

            LastError = exception.Message;
            return false;
        }
    }

    private CameraFrame? ReadSafely()
    {
        try
        {
            return source!.Read();
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or OpenCvSharp.OpenCVException)
        {
            if (LastError != exception.Message)
            {
                Log.Error($"Camera {source!.Description} failed to give a picture: {exception.Message}");
            }

            LastError = exception.Message;
            return null;
        }
    }

    private void Publish(CameraFrame? frame)
    {
        if (frame is null)
        {
            return;
        }

        if (stopRequested && !CaptureOnFrameThread)
        {
            frame.Release();
            return;
        }

        Replace(frame);
        Interlocked.Increment(ref framesCaptured);
    }

    /// <summary>Makes <paramref name="frame"/> (whose reference the device takes over) the newest and lets go of the one before.</summary>
    private void Replace(CameraFrame? frame)
    {
        CameraFrame? old;
        lock (latestGate)
        {
            old = latest;
            Volatile.Write(ref latest, frame);
        }

        old?.Release();
    }

    private void CloseSource()
    {
        lock (gate)
        {
            if (sourceOpen)
            {
                sourceOpen = false;
                source?.Close();
            }
        }
    }
}
