using Zavod.Vision;

namespace Zavod.AR.Camera;

/// <summary>
/// One picture from a camera device: BGR bytes for the vision code and RGBA bytes for the screen,
/// both made on the capture thread. Never changed after it is made, so any thread may read it.
/// </summary>
public sealed class CameraFrame
{
    public CameraFrame(long index, double timestamp, int width, int height, byte[] bgr, byte[] rgba, CameraIntrinsics intrinsics)
    {
        if (bgr.Length != width * height * 3 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Pixel buffers do not match {width} x {height}.", nameof(bgr));
        }

        Index = index;
        Timestamp = timestamp;
        Width = width;
        Height = height;
        Bgr = bgr;
        Rgba = rgba;
        Intrinsics = intrinsics;
    }

    /// <summary>Counts the frames of one capture run from 0.</summary>
    public long Index { get; }

    /// <summary>Seconds on the capture's own clock when the picture was taken.</summary>
    public double Timestamp { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Bgr { get; }

    public byte[] Rgba { get; }

    public CameraIntrinsics Intrinsics { get; }

    public ImageFrame ToImageFrame() => new(Bgr, Width, Height, FramePixelFormat.Bgr24);
}
