using Zavod.Vision;

namespace Zavod.AR.Tracking;

/// <summary>
/// The vision library's planar tracker behind the image tracker: optical flow from frame to frame on
/// the calling thread (the image tracker's worker), detection and refinement on its own worker, and
/// smoothed corners.
/// </summary>
public sealed class VisionPlanarTracker : IPlanarTracker
{
    private readonly PlanarTracker tracker;

    /// <param name="deterministic">Waits for the vision worker each frame, so that results come at fixed frames (tests, replays).</param>
    public VisionPlanarTracker(bool deterministic = false) =>
        tracker = new PlanarTracker(new TrackerOptions { WaitForWorker = deterministic });

    public void AddTarget(string id, ImageFrame picture) => tracker.LoadTarget(id, picture);

    public void RemoveTarget(string id) => tracker.UnloadTarget(id);

    public IReadOnlyList<PlanarTrackResult> Track(ImageFrame frame, double timestamp)
    {
        var result = tracker.ProcessFrame(frame, timestamp);
        var seen = new List<PlanarTrackResult>();
        foreach (var state in result.Targets)
        {
            if (state.IsTracked && state.Corners.Length == 4)
            {
                seen.Add(new PlanarTrackResult(state.TargetId, state.Corners));
            }
        }

        return seen;
    }

    public void Dispose() => tracker.Dispose();
}
