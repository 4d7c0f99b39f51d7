using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>A target loaded into the planar tracker: what it is made of and how it is being followed.</summary>
internal sealed class TrackerTarget : IDisposable
{
    public TrackerTarget(TargetModel model, Mat template, Point2f[] trackPoints)
    {
        Model = model;
        Template = template;
        TrackPoints = trackPoints;
        Filters = Enumerable.Range(0, 8).Select(_ => (OneEuroFilter?)null).ToArray();
    }

    public TargetModel Model { get; }

    public string Id => Model.Id;

    /// <summary>The picture at the refinement's working size, gray; owned here.</summary>
    public Mat Template { get; }

    /// <summary>Corners worth following, in the target picture's pixels.</summary>
    public Point2f[] TrackPoints { get; }

    public bool IsTracked { get; set; }

    /// <summary>Target picture to current frame, unsmoothed; valid while tracked.</summary>
    public Homography? Pose { get; set; }

    /// <summary>The frame <see cref="Pose"/> is in.</summary>
    public long PoseFrame { get; set; }

    /// <summary>The pose came from a detection on part of the target whose corners nothing pinned, and is checked until something does.</summary>
    public bool NeedsRedetection { get; set; }

    /// <summary>The share of the target in view when its pose was last detected.</summary>
    public double DetectedShare { get; set; }

    public long LastRefinedFrame { get; set; }

    /// <summary>How far, in pixels, the last refinement moved the outline; infinite until the first.</summary>
    public double LastCorrection { get; set; } = double.PositiveInfinity;

    public OneEuroFilter?[] Filters { get; }

    public System.Numerics.Vector2[] SmoothedCorners { get; set; } = [];

    public bool Unloaded { get; set; }

    public void Dispose() => Template.Dispose();
}
