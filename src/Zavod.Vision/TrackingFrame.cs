namespace Zavod.Vision;

/// <summary>The tracker's answer for one camera frame: every loaded target, tracked or not.</summary>
public sealed record TrackingFrame(long FrameIndex, IReadOnlyList<TrackedTargetState> Targets)
{
    public TrackedTargetState? Find(string targetId) => Targets.FirstOrDefault(t => t.TargetId == targetId);
}
