namespace Zavod.Vision;

/// <summary>A target found in a frame: the map from the target picture's pixels into the frame.</summary>
public sealed record VerifiedMatch(string TargetId, Homography Homography, int Inliers, int Matches);
