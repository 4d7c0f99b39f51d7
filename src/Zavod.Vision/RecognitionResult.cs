using System.Numerics;

namespace Zavod.Vision;

/// <summary>
/// The target recognised in a frame: its id, the homography from the target picture's pixels to the
/// frame's pixels, its outline in the frame (top-left, top-right, bottom-right, bottom-left) and how
/// many matches agreed with it.
/// </summary>
public sealed record RecognitionResult(string TargetId, Homography Homography, Vector2[] Corners, int Inliers, int Votes);
