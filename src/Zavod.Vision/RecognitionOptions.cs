namespace Zavod.Vision;

/// <summary>Tuning of the recognition index: target models, frame features, the hash tables and verification.</summary>
public sealed record RecognitionOptions
{
    public TargetModelOptions Model { get; init; } = new();

    public FeatureOptions FrameFeatures { get; init; } = new() { MaxFeatures = 1500, GridColumns = 10, GridRows = 8 };

    /// <summary>Frames with a longer side than this are scaled down before their features are taken.</summary>
    public int FrameLongSide { get; init; } = 800;

    /// <summary>Clip limit of the local contrast equalisation of frames before their features are taken; 0 for none.</summary>
    public double FrameContrastClip { get; init; }

    /// <summary>Hash tables of the locality-sensitive hash over descriptor bits.</summary>
    public int HashTables { get; init; } = 12;

    /// <summary>Descriptor bits sampled into one table's key.</summary>
    public int HashKeyBits { get; init; } = 20;

    /// <summary>A frame descriptor votes for the owner of its nearest hashed neighbour when it is at most this far.</summary>
    public int VoteMaxDistance { get; init; } = 64;

    /// <summary>
    /// A vote counts only when the nearest neighbour is this much nearer than any other target's. With
    /// thousands of targets, some other target's descriptor is nearly always almost as near, so a
    /// stricter ratio throws away most of the true target's votes.
    /// </summary>
    public double VoteRatio { get; init; } = 1.0;

    /// <summary>How many of the most voted targets are checked geometrically.</summary>
    public int Candidates { get; init; } = 32;

    /// <summary>How many of those are checked first; the others only when none of these holds.</summary>
    public int FirstCandidates { get; init; } = 4;

    public int MinVotes { get; init; } = 2;

    /// <summary>
    /// Candidates beyond the first few are matched in full only when at least this many of their votes
    /// fit one homography: frames without a known print are then rejected without matching dozens.
    /// </summary>
    public int VoteAgreement { get; init; } = 6;

    /// <summary>The most voted candidate, with at least this many votes, is also matched without the ratio test when it fails with it.</summary>
    public int ThoroughVotes { get; init; } = 12;

    /// <summary>
    /// When none of the first candidates verifies, those whose votes agree on a rough fit are matched
    /// again among the target's corners within this many frame pixels of where the fit puts them; 0 for never.
    /// </summary>
    public double GuidedRadius { get; init; } = 10;

    /// <summary>
    /// When nothing verifies, one of the first candidates with at least this many votes agreeing on a
    /// rough fit is answered if the dense alignment started from that fit confirms it; 0 for never.
    /// Off by default: on photographs it was not tuned on, about a third of the answers it added had a corner
    /// more than 6 px off, and it lengthens the slow tail of queries that find nothing. 8 is the tuned value.
    /// </summary>
    public int DenseVotes { get; init; }

    /// <summary>How many of the most voted candidates may be found that way.</summary>
    public int DenseCandidates { get; init; } = 4;

    public VerificationOptions Verification { get; init; } = new();

    public RefinementOptions Refinement { get; init; } = new();

    /// <summary>
    /// Whether a fit whose inliers leave its corners loose is left to the refinement to judge (which
    /// asks how well the print's pixels and edges pin the corners) instead of being refused at once.
    /// </summary>
    public bool RefinementJudgesLooseFits { get; init; } = true;

    /// <summary>The verification a query applies: without the inliers' corner agreement where the refinement will judge the corners.</summary>
    internal VerificationOptions VerificationFor(OpenCvSharp.Mat? frameGray) =>
        RefinementJudgesLooseFits && Refinement.Enabled && frameGray is not null
            ? Verification with { CornerAgreementPixels = double.PositiveInfinity }
            : Verification;

    public int MaxDegreeOfParallelism { get; init; } = Environment.ProcessorCount;

    /// <summary>Seed of the bit sampling, fixed so that an index behaves the same on every run.</summary>
    public int HashSeed { get; init; } = 20260627;
}
