namespace Zavod.Vision;

/// <summary>How a found target's outline is refined on the frame before it is answered.</summary>
public sealed record RefinementOptions
{
    public bool Enabled { get; init; } = true;

    /// <summary>Least correlation between the stored picture and the aligned frame for the answer to stand.</summary>
    public double MinCorrelation { get; init; } = 0.6;

    /// <summary>The same, for a target no feature fit verified, found by the alignment from its votes' rough fit alone.</summary>
    public double DenseMinCorrelation { get; init; } = 0.75;

    /// <summary>Least correlation of the coarse (smoothed) alignment from such a fit for the sharp one to be run.</summary>
    public double DenseMinCoarseCorrelation { get; init; } = 0.5;

    /// <summary>Least appearance of the target under the votes' rough fit for the alignment from it to be tried.</summary>
    public double DenseStartAppearance { get; init; } = 0.25;

    /// <summary>How many times the usual move the alignment may make from the votes' affine fit, which leaves out the perspective.</summary>
    public double AffineMoveAllowance { get; init; } = 2;

    /// <summary>Such a target is answered only when its picture matches itself a period away by less than this (lattices, blinds, tiles do).</summary>
    public double DenseMaxRepetition { get; init; } = 0.5;

    /// <summary>Width (Gaussian sigma, in stored-picture pixels) of the neighbourhood whose contrast is normalised.</summary>
    public double NormalisationSigma { get; init; } = 6;

    /// <summary>Band along the print's edge left out of the comparison, in normalisation widths.</summary>
    public double EdgeMargin { get; init; } = 1.5;

    public int Iterations { get; init; } = 40;

    /// <summary>
    /// Gaussian smoothing (kernel size) of both pictures during the alignment; 1 for none. Smoothing
    /// widens the reach but biases the outline by a pixel or more, and RANSAC's start is close anyway.
    /// </summary>
    public int Smoothing { get; init; } = 1;

    /// <summary>Smoothing of a first, coarse alignment (1 for none).</summary>
    public int CoarseSmoothing { get; init; } = 5;

    /// <summary>How much larger than the stored picture the print is made on the shrunk frame.</summary>
    public double PrintToTemplate { get; init; } = 1.5;

    /// <summary>Largest move of a corner, in frame pixels or as a share of the outline's diagonal (the larger counts).</summary>
    public double MaxShiftPixels { get; init; } = 6;

    public double MaxShiftShare { get; init; } = 0.08;

    /// <summary>
    /// Largest standard deviation, in frame pixels, of the worst corner as the aligned pixels pin it
    /// (counted as if each pixel's noise were its own): beyond it the outline is a guess at its far side.
    /// </summary>
    public double MaxCornerUncertainty { get; init; } = 1.0;

    /// <summary>
    /// How far across each side of the aligned outline the print's own edge is searched for, in frame
    /// pixels, when the picture leaves the corners loose; 0 for never.
    /// </summary>
    public double BorderSearchPixels { get; init; } = 6;

    /// <summary>Least step in gray levels, across two pixels, that counts as the print's edge.</summary>
    public double BorderMinStep { get; init; } = 12;

    /// <summary>Least appearance of the target under the outline its edges give, for that outline to stand.</summary>
    public double BorderMinAppearance { get; init; } = 0.5;
}
