using Zavod.Vision;

namespace Zavod.AR.Camera;

/// <summary>
/// One picture from a camera device: BGR bytes for the vision code and RGBA bytes for the screen,
/// both made on the capture thread and never changed after that, so any thread may read them.
/// <para>
/// The pixels of a frame from a <see cref="CameraFramePool"/> go back to the pool for a later frame
/// when the last holder lets go: whoever keeps a frame beyond the call it was handed to calls
/// <see cref="Retain"/> and, when done, <see cref="Release"/>. Reading the pixels of a pooled frame
/// after its last release throws. A frame made with the public constructor is not pooled and stays
/// readable whatever its holders do.
/// </para>
/// </summary>
public sealed class CameraFrame
{
    private readonly CameraFramePool? pool;
    private byte[]? bgr;
    private byte[]? rgba;
    private int references = 1;

    public CameraFrame(long index, double timestamp, int width, int height, byte[] bgr, byte[] rgba, CameraIntrinsics intrinsics)
        : this(index, timestamp, width, height, bgr, rgba, intrinsics, null)
    {
    }

    internal CameraFrame(long index, double timestamp, int width, int height, byte[] bgr, byte[] rgba, CameraIntrinsics intrinsics, CameraFramePool? pool)
    {
        if (bgr.Length != width * height * 3 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Pixel buffers do not match {width} x {height}.", nameof(bgr));
        }

        Index = index;
        Timestamp = timestamp;
        Width = width;
        Height = height;
        this.bgr = bgr;
        this.rgba = rgba;
        Intrinsics = intrinsics;
        this.pool = pool;
    }

    /// <summary>Counts the frames of one capture run from 0.</summary>
    public long Index { get; }

    /// <summary>Seconds on the capture's own clock when the picture was taken.</summary>
    public double Timestamp { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Bgr => bgr ?? throw Released();

    public byte[] Rgba => rgba ?? throw Released();

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>False once a pooled frame's pixels went back to its pool.</summary>
    public bool IsReadable => bgr is not null;

    public ImageFrame ToImageFrame() => new(Bgr, Width, Height, FramePixelFormat.Bgr24);

    /// <summary>Keeps the pixels until the matching <see cref="Release"/>; the caller must hold a reference already (or have just been handed one).</summary>
    public CameraFrame Retain()
    {
        int seen;
        do
        {
            seen = Volatile.Read(ref references);
            if (seen <= 0)
            {
                throw new InvalidOperationException($"Camera frame {Index} was released by all its holders and cannot be kept.");
            }
        }
        while (Interlocked.CompareExchange(ref references, seen + 1, seen) != seen);
        return this;
    }

    /// <summary>Lets go of one reference; the last one hands a pooled frame's pixels back to its pool.</summary>
    public void Release()
    {
        var left = Interlocked.Decrement(ref references);
        if (left > 0)
        {
            return;
        }

        if (left < 0)
        {
            throw new InvalidOperationException($"Camera frame {Index} was released more often than it was kept.");
        }

        if (pool is not null)
        {
            var pixels = (bgr!, rgba!);
            bgr = null;
            rgba = null;
            pool.Return(pixels.Item1, pixels.Item2);
        }
    }

    private ObjectDisposedException Released() =>
        new(nameof(CameraFrame), $"Camera frame {Index} went back to its pool; keep it with Retain while it is read.");
}
