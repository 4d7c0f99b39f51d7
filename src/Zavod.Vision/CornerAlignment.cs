namespace Zavod.Vision;

/// <summary>
/// What the dense alignment of a found target made of its fit, before it is judged: the refined
/// model-to-frame homography, how well it correlates, how far it moved the outline from the start,
/// and how tightly the aligned pixels pin the outline's corners.
/// </summary>
internal sealed record CornerAlignment(Homography ModelToFrame, double Correlation, double Moved, double AllowedMove, double CornerUncertainty, bool Plausible)
{
    /// <summary>Whether the alignment confirms the fit: it stayed near it, kept a plausible outline and correlates well.</summary>
    public bool Agrees(RefinementOptions options) => Plausible && Moved <= AllowedMove && Correlation >= options.MinCorrelation;
}
