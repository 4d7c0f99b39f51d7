using Zavod.Vision;

namespace Zavod.AR.Tracking;

/// <summary>
/// Finds and follows flat pictures in camera frames. All calls come from one thread, the image
/// tracker's worker, one at a time, so an implementation need not lock.
/// </summary>
public interface IPlanarTracker : IDisposable
{
    /// <summary>Learns a target picture; slow (features of many views). Throws when the picture cannot be a target.</summary>
    void AddTarget(string id, ImageFrame picture);

    void RemoveTarget(string id);

    /// <summary>The targets seen in this frame with their corners in the frame's pixels; empty when none.</summary>
    IReadOnlyList<PlanarTrackResult> Track(ImageFrame frame, double timestamp);
}
