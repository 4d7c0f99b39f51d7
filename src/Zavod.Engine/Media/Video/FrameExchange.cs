using System.Runtime.InteropServices;

namespace Zavod.Engine.Media.Video;

/// <summary>
/// Pinned BGRA buffers shared between LibVLC's video thread and the frame thread. LibVLC asks for a
/// buffer to render a picture into and later says which picture to show (it may render the next one
/// before it shows this one, so each picture keeps its own buffer); a shown picture becomes the newest;
/// the frame thread takes the newest. Neither side waits for the other, and a slow frame simply skips
/// pictures. The lock is held for a few assignments only.
/// </summary>
internal sealed class FrameExchange
{
    private const int BufferCount = 5;
    private readonly object gate = new();
    private readonly byte[][] buffers = new byte[BufferCount][];
    private readonly IntPtr[] addresses = new IntPtr[BufferCount];
    private readonly State[] states = new State[BufferCount];
    private readonly long[] lockOrder = new long[BufferCount];
    private readonly long[] frameIndices = new long[BufferCount];
    private readonly int[] generations = new int[BufferCount];
    private long locks;
    private int newest = -1;
    private int reading = -1;
    private int lastShown = -1;

    public FrameExchange(int width, int height)
    {
        Width = width;
        Height = height;
        for (var i = 0; i < BufferCount; i++)
        {
            buffers[i] = GC.AllocateUninitializedArray<byte>(width * height * 4, pinned: true);
            addresses[i] = Marshal.UnsafeAddrOfPinnedArrayElement(buffers[i], 0);
        }
    }

    private enum State
    {
        Free,
        Rendering,
        Newest,
        Reading,
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Video thread: a buffer for LibVLC to render the next picture into; returns its number.</summary>
    public int Acquire(out IntPtr address)
    {
        lock (gate)
        {
            var chosen = Array.IndexOf(states, State.Free);
            if (chosen < 0)
            {
                // LibVLC dropped pictures it had rendered: take back the one it asked for first.
                for (var i = 0; i < BufferCount; i++)
                {
                    if (states[i] == State.Rendering && (chosen < 0 || lockOrder[i] < lockOrder[chosen]))
                    {
                        chosen = i;
                    }
                }
            }

            states[chosen] = State.Rendering;
            lockOrder[chosen] = ++locks;
            address = addresses[chosen];
            return chosen;
        }
    }

    /// <summary>Video thread: true when the rendered picture equals the last one shown (LibVLC repeats it while paused).</summary>
    public bool RepeatsLastShown(int buffer)
    {
        int last;
        lock (gate)
        {
            last = lastShown;
        }

        // The last shown picture is the newest or the one being read: nobody writes into it.
        return last >= 0 && last != buffer && buffers[buffer].AsSpan().SequenceEqual(buffers[last]);
    }

    /// <summary>Video thread: the rendered picture is not shown after all.</summary>
    public void Discard(int buffer)
    {
        lock (gate)
        {
            if (states[buffer] == State.Rendering)
            {
                states[buffer] = State.Free;
            }
        }
    }

    /// <summary>Video thread: the rendered picture is shown now and becomes the newest.</summary>
    public void Publish(int buffer, long frameIndex, int generation)
    {
        lock (gate)
        {
            if (states[buffer] != State.Rendering)
            {
                return;
            }

            if (newest >= 0)
            {
                states[newest] = State.Free;
            }

            frameIndices[buffer] = frameIndex;
            generations[buffer] = generation;
            states[buffer] = State.Newest;
            newest = buffer;
            lastShown = buffer;
        }
    }

    /// <summary>
    /// Frame thread: takes the newest picture if one was shown since the last call. The buffer stays
    /// valid until the next call.
    /// </summary>
    public bool TryTake(out ReadOnlySpan<byte> bgra, out long frameIndex, out int generation)
    {
        lock (gate)
        {
            if (newest < 0)
            {
                bgra = default;
                frameIndex = 0;
                generation = 0;
                return false;
            }

            if (reading >= 0)
            {
                states[reading] = State.Free;
            }

            reading = newest;
            newest = -1;
            states[reading] = State.Reading;
            frameIndex = frameIndices[reading];
            generation = generations[reading];
            bgra = buffers[reading];
            return true;
        }
    }
}
