/*
 * Turns a V4L2 device's pictures into camera frames: Open acquires the capture and restarts
 * numbering and time, each Read converts one picture, and Close, which Dispose also calls, frees
 * the device.
 */
using System.Diagnostics;
using OpenCvSharp;

namespace Zavod.AR.Camera;

/// <summary>A V4L2 webcam read through OpenCV; reading waits for the device's next picture.</summary>
public sealed class WebcamCameraSource : ICameraSource
{
    private readonly int deviceIndex;
    private readonly Stopwatch clock = new();
    private VideoCapture? capture;
    private long index;

    public WebcamCameraSource(int deviceIndex = 0) => this.deviceIndex = deviceIndex;

    public string Description => $"webcam /dev/video{deviceIndex}";

    /// <summary>True when the machine has a V4L2 video device at all.</summary>
    public static bool AnyDevicePresent() =>
        Directory.Exists("/dev") && Directory.EnumerateFiles("/dev", "video*").Any();

    public void Open()
    {
        // Reopening first releases any earlier capture, so the device is not still held.
        Close();
        capture = new VideoCapture(deviceIndex, VideoCaptureAPIs.V4L2);
        if (!capture.IsOpened())
        {
            // Clears the field too, so a later Read returns null.
            Close();
            throw new IOException($"The webcam /dev/video{deviceIndex} could not be opened.");
        }

        // A request only: the device may deliver another size.
        capture.Set(VideoCaptureProperties.FrameWidth, 640);
        capture.Set(VideoCaptureProperties.FrameHeight, 480);
        index = 0;
        clock.Restart();
    }

    public CameraFrame? Read()
    {
        if (capture is null)
        {
            return null;
        }

        using var bgr = new Mat();
        if (!capture.Read(bgr) || bgr.Empty())
        {
            return null;
        }

        // The index advances only here, so failed reads leave no gap; the time is seconds since
        // Open.
        return FrameConverter.FromBgr(bgr, index++, clock.Elapsed.TotalSeconds);
    }

    public void Close()
    {
        // Does nothing when already closed, so repeated calls are harmless.
        capture?.Release();
        capture?.Dispose();
        capture = null;
    }

    public void Dispose() => Close();
}
