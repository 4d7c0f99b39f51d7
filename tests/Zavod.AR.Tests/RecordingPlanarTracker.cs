using Zavod.AR.Tracking;
using Zavod.Vision;

namespace Zavod.AR.Tests;

/// <summary>Passes everything to a real planar tracker and writes down which targets each frame's result held.</summary>
internal sealed class RecordingPlanarTracker(IPlanarTracker inner) : IPlanarTracker
{
    public List<bool> ResultHeldATarget { get; } = [];

    public void AddTarget(string id, ImageFrame picture) => inner.AddTarget(id, picture);

    public void RemoveTarget(string id) => inner.RemoveTarget(id);

    public IReadOnlyList<PlanarTrackResult> Track(ImageFrame frame, double timestamp)
    {
        var result = inner.Track(frame, timestamp);
        ResultHeldATarget.Add(result.Count > 0);
        return result;
    }

    public void Dispose() => inner.Dispose();
}
