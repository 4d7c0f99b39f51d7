/*
 * Takes a set of recognition options and gives back a set in which each BENCH_ variable that is
 * present has replaced its setting. Every step copies the current options with a "with" expression
 * and assigns the copy to the same local, so overrides accumulate and the caller's instance is
 * left as it was. No two steps write the same setting, so their order does not affect the result.
 * A variable that is not set leaves the incoming value alone.
 */
namespace Zavod.Vision.Bench;

/// <summary>Recognition settings changed from the environment, to compare variants without rebuilding.</summary>
internal static class BenchOptions
{
    /// <summary>
    /// The variables are read again on each call. Values are parsed but not checked for range here:
    /// text that is no number throws a FormatException, so a mistyped variant stops the run instead
    /// of being measured with the old value.
    /// </summary>
    public static RecognitionOptions FromEnvironment(RecognitionOptions options)
    {
        // Gives null for a variable that is not set, which the "is { }" patterns below do not
        // match.
        static string? Get(string name) => Environment.GetEnvironmentVariable(name);
        // The invariant culture makes "0.35" mean the same on every machine; under a German
        // culture the point is a group separator and the text would parse as 35. For the same
        // reason "0,35" must not be used here: it parses as 35.
        static double D(string s) => double.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
        if (Get("BENCH_KEYBITS") is { } kb)
        {
            // Whole-number settings go through int.Parse, so "12.5" throws instead of being
            // rounded.
            options = options with { HashKeyBits = int.Parse(kb) };
        }

        if (Get("BENCH_TABLES") is { } tb)
        {
            options = options with { HashTables = int.Parse(tb) };
        }

        if (Get("BENCH_MINVOTES") is { } mv)
        {
            options = options with { MinVotes = int.Parse(mv) };
        }

        if (Get("BENCH_APPEARANCE") is { } ap)
        {
            // The nested copy starts from the current options.Verification, not from a new one.
            // With BENCH_APPEARANCE and BENCH_CELLS both set, the cells step therefore copies a
            // Verification that already holds the new MinAppearance.
            options = options with { Verification = options.Verification with { MinAppearance = D(ap) } };
        }

        if (Get("BENCH_CELLS") is { } cells)
        {
            options = options with { Verification = options.Verification with { MinCoveredCells = int.Parse(cells) } };
        }

        if (Get("BENCH_INLIERS") is { } inl)
        {
            options = options with { Verification = options.Verification with { MinInliers = int.Parse(inl) } };
        }

        if (Get("BENCH_FRAMEFEATURES") is { } frameFeatures)
        {
            options = options with { FrameFeatures = options.FrameFeatures with { MaxFeatures = int.Parse(frameFeatures) } };
        }

        if (Get("BENCH_FAST") is { } fast)
        {
            // Changes the threshold for frames only; the models' two thresholds have their own
            // variable, BENCH_MODELFAST.
            options = options with { FrameFeatures = options.FrameFeatures with { FastThreshold = int.Parse(fast) } };
        }

        if (Get("BENCH_CANDIDATES") is { } cand)
        {
            options = options with { Candidates = int.Parse(cand) };
        }

        if (Get("BENCH_VOTERATIO") is { } vr)
        {
            options = options with { VoteRatio = D(vr) };
        }

        if (Get("BENCH_CLIP") is { } clip)
        {
            options = options with { FrameContrastClip = D(clip) };
        }

        if (Get("BENCH_MODELCLIP") is { } modelClip)
        {
            // Independent of BENCH_CLIP, which changes the frames' clip: to give frames and models
            // the same new value, set both.
            options = options with { Model = options.Model with { ContrastClip = D(modelClip) } };
        }

        if (Get("BENCH_REFINE") is { } refine)
        {
            // Only the exact text "0" switches refinement off; other text switches it on, even if
            // the incoming options had it off.
            options = options with { Refinement = options.Refinement with { Enabled = refine != "0" } };
        }

        if (Get("BENCH_ECC") is { } ecc)
        {
            options = options with { Refinement = options.Refinement with { MinCorrelation = D(ecc) } };
        }

        if (Get("BENCH_STRONGAPPEARANCE") is { } sa)
        {
            options = options with { Verification = options.Verification with { StrongMinAppearance = D(sa) } };
        }

        if (Get("BENCH_PRINTTOTEMPLATE") is { } pt)
        {
            options = options with { Refinement = options.Refinement with { PrintToTemplate = D(pt) } };
        }

        if (Get("BENCH_SHIFT") is { } shift)
        {
            options = options with { Refinement = options.Refinement with { MaxShiftShare = D(shift) } };
        }

        if (Get("BENCH_NSIGMA") is { } ns)
        {
            options = options with { Refinement = options.Refinement with { NormalisationSigma = D(ns) } };
        }

        if (Get("BENCH_MODELFAST") is { } mf)
        {
            // One variable sets both the frontal and the tilted features, so the two cannot be
            // given different thresholds from the environment. Both are copied from the current
            // Model, which keeps a ContrastClip set above.
            options = options with { Model = options.Model with { FrontalFeatures = options.Model.FrontalFeatures with { FastThreshold = int.Parse(mf) },
                TiltedFeatures = options.Model.TiltedFeatures with { FastThreshold = int.Parse(mf) } } };
        }

        if (Get("BENCH_UNCERTAINTY") is { } unc)
        {
            options = options with { Refinement = options.Refinement with { MaxCornerUncertainty = D(unc) } };
        }

        if (Get("BENCH_COARSE") is { } coarse)
        {
            options = options with { Refinement = options.Refinement with { CoarseSmoothing = int.Parse(coarse) } };
        }

        if (Get("BENCH_LOOSE") is { } loose)
        {
            // Read like BENCH_REFINE: "0" is off, other text is on.
            options = options with { RefinementJudgesLooseFits = loose != "0" };
        }

        if (Get("BENCH_FIRST") is { } first)
        {
            options = options with { FirstCandidates = int.Parse(first) };
        }

        if (Get("BENCH_GUIDED") is { } guided)
        {
            options = options with { GuidedRadius = D(guided) };
        }

        if (Get("BENCH_BORDER") is { } border)
        {
            options = options with { Refinement = options.Refinement with { BorderSearchPixels = D(border) } };
        }

        if (Get("BENCH_BORDERSTEP") is { } bs)
        {
            options = options with { Refinement = options.Refinement with { BorderMinStep = D(bs) } };
        }

        if (Get("BENCH_BORDERAPPEARANCE") is { } ba)
        {
            options = options with { Refinement = options.Refinement with { BorderMinAppearance = D(ba) } };
        }

        if (Get("BENCH_AGREE") is { } agree)
        {
            options = options with { Verification = options.Verification with { CornerAgreementPixels = D(agree) } };
        }

        if (Get("BENCH_DENSE") is { } dense)
        {
            options = options with { DenseVotes = int.Parse(dense) };
        }

        if (Get("BENCH_DENSECORR") is { } denseCorr)
        {
            options = options with { Refinement = options.Refinement with { DenseMinCorrelation = D(denseCorr) } };
        }

        if (Get("BENCH_DENSECANDIDATES") is { } dc)
        {
            options = options with { DenseCandidates = int.Parse(dc) };
        }

        if (Get("BENCH_DENSECOARSE") is { } dco)
        {
            options = options with { Refinement = options.Refinement with { DenseMinCoarseCorrelation = D(dco) } };
        }

        if (Get("BENCH_DENSESTART") is { } ds)
        {
            options = options with { Refinement = options.Refinement with { DenseStartAppearance = D(ds) } };
        }

        if (Get("BENCH_AFFINEMOVE") is { } am)
        {
            options = options with { Refinement = options.Refinement with { AffineMoveAllowance = D(am) } };
        }

        if (Get("BENCH_REPEAT") is { } rp)
        {
            options = options with { Refinement = options.Refinement with { DenseMaxRepetition = D(rp) } };
        }

        return options;
    }
}
