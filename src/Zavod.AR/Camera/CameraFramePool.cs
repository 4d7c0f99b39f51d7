namespace Zavod.AR.Camera;

/// <summary>
/// Pixel buffers for camera frames, handed from a frame whose holders all let go to the next frame
/// of the same size, so a camera stream does not give the collector two large arrays per picture.
/// Buffers of another size than the newest frame's are dropped. Safe to use from any thread.
/// </summary>
public sealed class CameraFramePool
{
    private readonly object gate = new();
    private readonly Stack<(byte[] Bgr, byte[] Rgba)> free = new();
    private readonly int capacity;
    private int width;
    private int height;

    /// <param name="capacity">Free buffer pairs kept; a camera pipeline holds about four frames at a time.</param>
    public CameraFramePool(int capacity = 6) => this.capacity = capacity;

    /// <summary>The pool the camera sources share.</summary>
    public static CameraFramePool Shared { get; } = new();

    /// <summary>Buffer pairs waiting for a frame.</summary>
    public int FreeCount
    {
        get
        {
            lock (gate)
            {
                return free.Count;
            }
        }
    }

    /// <summary>A frame whose buffers the caller fills before handing it on; it holds the one reference.</summary>
    public CameraFrame Rent(long index, double timestamp, int width, int height, CameraIntrinsics intrinsics)
    {
        (byte[] Bgr, byte[] Rgba)? pixels = null;
        lock (gate)
        {
            if (width != this.width || height != this.height)
            {
                // The camera changed its size: what was kept fits no frame to come.
                free.Clear();
                this.width = width;
                this.height = height;
            }
            else if (free.Count > 0)
            {
                pixels = free.Pop();
            }
        }

        var (bgr, rgba) = pixels ?? (new byte[width * height * 3], new byte[width * height * 4]);
        return new CameraFrame(index, timestamp, width, height, bgr, rgba, intrinsics, this);
    }

    internal void Return(byte[] bgr, byte[] rgba)
    {
        lock (gate)
        {
            if (bgr.Length == width * height * 3 && rgba.Length == width * height * 4 && free.Count < capacity)
            {
                free.Push((bgr, rgba));
            }
        }
    }
}
