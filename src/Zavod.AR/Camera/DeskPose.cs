namespace Zavod.AR.Camera;

/// <summary>
/// Where the simulated photograph lies in front of the camera, in the camera's own axes (x right,
/// y down, z forward, metres): the centre's sideways offset, its distance, its tilt about its own
/// horizontal and vertical axes and its turn in the picture plane (degrees). Out of view when
/// <see cref="OnDesk"/> is false.
/// </summary>
public sealed record DeskPose(float OffsetX, float OffsetY, float Distance, float TiltX, float TiltY, float Roll, bool OnDesk = true)
{
    /// <summary>The photograph in the middle of the picture, face on, about half the picture wide.</summary>
    public static DeskPose Default { get; } = new(0, 0, 0.35f, 0, 0, 0);
}
