using Zavod.Vision;

namespace Zavod.AR.Tracking;

/// <summary>
/// A planar tracker that recognises its loaded targets afresh in every frame it is given, with the
/// vision library's recognition index. Each frame costs a full detection, so the image tracker runs
/// it on its worker thread and hands on only the newest frame.
/// </summary>
public sealed class DetectionPlanarTracker : IPlanarTracker
{
    private readonly RecognitionIndex index = new(new RecognitionOptions
    {
        // Few targets and a frame thread to keep smooth: a couple of cores are plenty.
        MaxDegreeOfParallelism = 2,
    });

    public void AddTarget(string id, ImageFrame picture) => index.Add(id, picture);

    public void RemoveTarget(string id) => index.Remove(id);

    public IReadOnlyList<PlanarTrackResult> Track(ImageFrame frame, double timestamp)
    {
        if (index.Count == 0)
        {
            return [];
        }

        var found = index.Query(frame);
        return found is null ? [] : [new PlanarTrackResult(found.TargetId, found.Corners)];
    }

    public void Dispose()
    {
    }
}
