namespace Zavod.Vision;

/// <summary>
/// How well a picture will be recognised and tracked: a 0-5 rating from its feature count, their spread
/// over the picture, its trackable corners and the share of trial camera views of itself in which it
/// was found, with the reasons when it is poor.
/// </summary>
public sealed record TargetQualityReport(int Rating, int FeatureCount, double Spread, int TrackableCorners, IReadOnlyList<string> Warnings)
{
    /// <summary>Share (0-1) of the trial views (small, tilted, blurred, dim) in which the target was found where it was.</summary>
    public double FoundInTrials { get; init; }

    /// <summary>Ratings below this are reported as poor targets.</summary>
    public const int PoorBelow = 3;

    public bool IsPoor => Rating < PoorBelow;
}
