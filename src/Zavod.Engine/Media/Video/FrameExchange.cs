using System.Runtime.InteropServices;

namespace Zavod.Engine.Media.Video;

/// <summary>
/// Three pinned BGRA buffers shared between LibVLC's video thread and the frame thread. LibVLC
/// renders into the writing buffer; a finished picture becomes the newest one; the frame thread takes
/// the newest, so neither side waits and a slow frame simply skips pictures.
/// </summary>
internal sealed class FrameExchange
{
    private const int FreshFlag = 4;
    private readonly byte[][] buffers;
    private readonly IntPtr[] addresses;
    private readonly long[] frameIndices = new long[3];
    private readonly int[] generations = new int[3];
    private int writing;
    private int newest = 1;
    private int reading = 2;
    private int lastDelivered = -1;

    public FrameExchange(int width, int height)
    {
        Width = width;
        Height = height;
        buffers = new byte[3][];
        addresses = new IntPtr[3];
        for (var i = 0; i < 3; i++)
        {
            buffers[i] = GC.AllocateUninitializedArray<byte>(width * height * 4, pinned: true);
            addresses[i] = Marshal.UnsafeAddrOfPinnedArrayElement(buffers[i], 0);
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Video thread: where LibVLC renders the next picture.</summary>
    public IntPtr WritingAddress => addresses[writing];

    /// <summary>Video thread: true when the picture just rendered equals the last delivered one (a repeat while paused).</summary>
    public bool WritingEqualsLastDelivered()
    {
        var last = lastDelivered;
        return last >= 0 && buffers[writing].AsSpan().SequenceEqual(buffers[last]);
    }

    /// <summary>Video thread: publishes the picture just rendered as the newest one.</summary>
    public void Publish(long frameIndex, int generation)
    {
        var index = writing;
        frameIndices[index] = frameIndex;
        generations[index] = generation;
        lastDelivered = index;
        var previous = Interlocked.Exchange(ref newest, index | FreshFlag);
        writing = previous & ~FreshFlag;
    }

    /// <summary>
    /// Frame thread: takes the newest picture if one arrived since the last call. The buffer stays
    /// valid until the next call.
    /// </summary>
    public bool TryTake(out ReadOnlySpan<byte> bgra, out long frameIndex, out int generation)
    {
        if ((Volatile.Read(ref newest) & FreshFlag) == 0)
        {
            bgra = default;
            frameIndex = 0;
            generation = 0;
            return false;
        }

        var taken = Interlocked.Exchange(ref newest, reading) & ~FreshFlag;
        reading = taken;
        bgra = buffers[taken];
        frameIndex = frameIndices[taken];
        generation = generations[taken];
        return true;
    }
}
