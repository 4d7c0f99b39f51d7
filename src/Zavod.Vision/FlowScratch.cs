using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>
/// The point lists and small Mats of one thread's optical-flow steps, kept from one frame to the
/// next so following a target does not hand the collector a dozen arrays per frame. One per thread.
/// </summary>
internal sealed class FlowScratch : IDisposable
{
    public Point2f[] TargetPoints { get; private set; } = [];

    public Point2f[] FramePoints { get; private set; } = [];

    public Point2d[] Source { get; private set; } = [];

    public Point2d[] Destination { get; private set; } = [];

    public Mat Next { get; } = new();

    public Mat Status { get; } = new();

    public Mat Error { get; } = new();

    public Mat Mask { get; } = new();

    /// <summary>Makes room for <paramref name="count"/> points in every list.</summary>
    public void Reserve(int count)
    {
        if (TargetPoints.Length >= count)
        {
            return;
        }

        TargetPoints = new Point2f[count];
        FramePoints = new Point2f[count];
        Source = new Point2d[count];
        Destination = new Point2d[count];
    }

    public void Dispose()
    {
        Next.Dispose();
        Status.Dispose();
        Error.Dispose();
        Mask.Dispose();
    }
}
