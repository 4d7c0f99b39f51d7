using Zavod.AR.Camera;

namespace Zavod.AR.Tracking;

/// <summary>What the image tracker made of one camera picture: the targets in it, each with corners and pose.</summary>
internal sealed record TrackerResult(CameraIntrinsics Intrinsics, IReadOnlyList<TrackerResult.Seen> Targets)
{
    public sealed record Seen(string Key, System.Numerics.Vector2[] Corners, TargetPose? Pose);
}
