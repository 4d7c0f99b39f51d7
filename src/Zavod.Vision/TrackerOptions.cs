namespace Zavod.Vision;

/// <summary>Tuning of the planar tracker.</summary>
public sealed record TrackerOptions
{
    public TargetModelOptions Model { get; init; } = new();

    public FeatureOptions DetectionFeatures { get; init; } = new() { MaxFeatures = 1200, GridColumns = 10, GridRows = 8 };

    public VerificationOptions Verification { get; init; } = new();

    /// <summary>How a detection's corners are pinned on the frame before its pose counts as settled.</summary>
    public RefinementOptions Refinement { get; init; } = new();

    /// <summary>Points of the target followed by optical flow.</summary>
    public int TrackPoints { get; init; } = 160;

    /// <summary>Side in pixels of the window each point's optical flow matches, at every pyramid level.</summary>
    public int FlowWindow { get; init; } = 21;

    /// <summary>Fewer flow inliers than this and the target counts as lost.</summary>
    public int MinTrackInliers { get; init; } = 12;

    /// <summary>A target less visible than this share of its area counts as lost.</summary>
    public double MinVisibleShare { get; init; } = 1.0 / 3;

    /// <summary>A detected target starts being tracked only with at least this share of it in view.</summary>
    public double MinAcquireShare { get; init; } = 0.6;

    /// <summary>Longer side of the target picture used by the ECC refinement.</summary>
    public int TemplateLongSide { get; init; } = 256;

    /// <summary>A tracked target's homography is refined on the worker every this many frames.</summary>
    public int RefineEveryFrames { get; init; } = 10;

    /// <summary>
    /// A refinement that moved the outline by more than this many pixels is followed by another on the
    /// worker's next free turn; below it the pose has settled and is refined every <see cref="RefineEveryFrames"/>.
    /// </summary>
    public double SettledCorrection { get; init; } = 0.25;

    /// <summary>Share of a small refinement correction applied at once.</summary>
    public double RefinementWeight { get; init; } = 0.6;

    /// <summary>One Euro filter of the corners: cut-off (Hz) at rest and its rise with speed.</summary>
    public double SmoothingMinCutoff { get; init; } = 0.5;

    public double SmoothingBeta { get; init; } = 2.0;

    /// <summary>
    /// Makes each frame wait for the worker's job of the previous frame, so results arrive at a fixed
    /// frame. For tests and offline processing; a live camera must not wait.
    /// </summary>
    public bool WaitForWorker { get; init; }

    /// <summary>
    /// Runs OpenCV without its thread pool while the tracker exists (<see cref="OpenCvThreads"/>): the
    /// per-frame flow then costs the same on a busy machine as on a quiet one.
    /// </summary>
    public bool SerialOpenCv { get; init; } = true;
}
