namespace Zavod.Vision;

/// <summary>
/// How well a picture will be recognised and tracked: a 0-5 rating from its feature count, their spread
/// over the picture and its trackable corners, with the reasons when it is poor.
/// </summary>
public sealed record TargetQualityReport(int Rating, int FeatureCount, double Spread, int TrackableCorners, IReadOnlyList<string> Warnings)
{
    /// <summary>Ratings below this are reported as poor targets.</summary>
    public const int PoorBelow = 3;

    public bool IsPoor => Rating < PoorBelow;
}
