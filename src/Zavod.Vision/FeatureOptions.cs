namespace Zavod.Vision;

/// <summary>How many ORB features to take from a picture and how to spread them over it.</summary>
public sealed record FeatureOptions
{
    public int MaxFeatures { get; init; } = 1000;

    /// <summary>FAST corner threshold; lower finds more corners in blurred or dim pictures.</summary>
    public int FastThreshold { get; init; } = 12;

    public int Levels { get; init; } = 8;

    public float ScaleFactor { get; init; } = 1.2f;

    /// <summary>Grid over which features are spread, so that one busy corner does not take them all.</summary>
    public int GridColumns { get; init; } = 8;

    public int GridRows { get; init; } = 6;
}
