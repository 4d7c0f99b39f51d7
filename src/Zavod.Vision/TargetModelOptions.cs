namespace Zavod.Vision;

/// <summary>How a target picture becomes a model: its working size, features and tilted views.</summary>
public sealed record TargetModelOptions
{
    /// <summary>Longer side, in pixels, at which the picture is analysed.</summary>
    public int ModelLongSide { get; init; } = 480;

    /// <summary>Clip limit of the local contrast equalisation of the picture before its features are taken; 0 for none.</summary>
    public double ContrastClip { get; init; }

    public FeatureOptions FrontalFeatures { get; init; } = new() { MaxFeatures = 500 };

    public FeatureOptions TiltedFeatures { get; init; } = new() { MaxFeatures = 150 };

    /// <summary>Tilts (about the horizontal axis, about the vertical axis, degrees) of the extra views.</summary>
    public IReadOnlyList<(double TiltX, double TiltY)> TiltedViews { get; init; } =
        [(50, 0), (-50, 0), (0, 50), (0, -50)];
}
