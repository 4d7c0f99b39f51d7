namespace Zavod.Vision;

/// <summary>When a set of matches counts as the target really being in the frame.</summary>
public sealed record VerificationOptions
{
    public double RatioTest { get; init; } = 0.85;

    public int MaxHammingDistance { get; init; } = 70;

    /// <summary>RANSAC reprojection threshold in frame pixels.</summary>
    public double ReprojectionThreshold { get; init; } = 5.0;

    public int MinInliers { get; init; } = 16;

    /// <summary>Cells of a 4 x 4 grid over the target that must hold at least two inliers each.</summary>
    public int MinCoveredCells { get; init; } = 3;

    /// <summary>Least correlation between the target's thumbnail and the rectified frame.</summary>
    public double MinAppearance { get; init; } = 0.55;

    /// <summary>
    /// A fit with this many inliers, in twice <see cref="MinCoveredCells"/> cells, only has to reach
    /// <see cref="StrongMinAppearance"/>.
    /// </summary>
    public int StrongInliers { get; init; } = 40;

    public double StrongMinAppearance { get; init; } = 0.3;

    /// <summary>How far apart the corners of two fits on alternate halves of the inliers may be: pixels, or share of the diagonal (the larger counts).</summary>
    public double CornerAgreementPixels { get; init; } = 16;

    public double CornerAgreementShare { get; init; } = 0.08;

    /// <summary>Smallest side, in frame pixels, of the target's outline.</summary>
    public double MinSidePixels { get; init; } = 16;
}
