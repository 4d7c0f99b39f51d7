using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>
/// Reusable Mats of one kind for pictures that come every frame, so a camera's stream of frames does
/// not ask the allocator for a few hundred kilobytes each time. A rented Mat is the renter's until it
/// is returned; one returned with another size is reused for that size. Safe to use from any thread.
/// </summary>
internal sealed class MatPool : IDisposable
{
    private readonly object gate = new();
    private readonly Stack<Mat> free = new();
    private readonly HashSet<Mat> rented = new(ReferenceEqualityComparer.Instance);
    private readonly int capacity;
    private bool disposed;

    /// <param name="capacity">Free Mats kept for reuse; more returned than this are released.</param>
    public MatPool(int capacity) => this.capacity = capacity;

    /// <summary>Mats handed out and not yet returned.</summary>
    public int RentedCount
    {
        get
        {
            lock (gate)
            {
                return rented.Count;
            }
        }
    }

    /// <summary>A Mat of the given size and type, its contents undefined.</summary>
    public Mat Rent(int rows, int cols, MatType type)
    {
        Mat? mat = null;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (free.Count > 0)
            {
                mat = free.Pop();
            }
        }
        mat ??= new Mat();
        // Create keeps the buffer when the size and type already match.
        mat.Create(rows, cols, type);
        lock (gate)
        {
            rented.Add(mat);
        }

        return mat;
    }

    /// <summary>A rented Mat holding a copy of <paramref name="source"/>.</summary>
    public Mat RentCopy(Mat source)
    {
        var mat = Rent(source.Rows, source.Cols, source.Type());
        source.CopyTo(mat);
        return mat;
    }

    public void Return(Mat mat)
    {
        lock (gate)
        {
            if (!rented.Remove(mat))
            {
                throw new InvalidOperationException("The Mat was not rented from this pool or was returned already.");
            }

            if (!disposed && free.Count < capacity)
            {
                free.Push(mat);
                return;
            }
        }
        mat.Dispose();
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            while (free.Count > 0)
            {
                free.Pop().Dispose();
            }
        }
    }
}
