using System.Numerics;

namespace Zavod.Vision;

/// <summary>
/// One loaded target in one frame. When tracked: its outline in the frame (top-left, top-right,
/// bottom-right, bottom-left, smoothed) and the homography from the target picture's pixels to the
/// frame that those corners define.
/// </summary>
public sealed record TrackedTargetState(string TargetId, bool IsTracked, Vector2[] Corners, Homography? Homography,
    int TargetWidth, int TargetHeight);
