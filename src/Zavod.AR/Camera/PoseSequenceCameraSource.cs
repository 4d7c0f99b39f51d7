using System.Numerics;

namespace Zavod.AR.Camera;

/// <summary>
/// A scripted simulated camera: its n-th read shows the desk with the print at the n-th pose (the
/// last pose after the end), as fast as it is asked, and it keeps where the print truly was. For
/// frame-stepped tests of everything that reacts to the tracker.
/// </summary>
public sealed class PoseSequenceCameraSource(SimulatedDesk desk, IReadOnlyList<DeskPose> poses) : ICameraSource
{
    private readonly List<Vector2[]?> truth = [];
    private int next;

    public string Description => "scripted simulated camera";

    public SimulatedDesk Desk => desk;

    public int FramesRead => next;

    /// <summary>The print's true corners in the n-th frame read; null where it was out of view.</summary>
    public Vector2[]? TruthOf(int frame) => truth[frame];

    public void Open()
    {
    }

    public CameraFrame? Read()
    {
        var pose = poses[Math.Min(next, poses.Count - 1)];
        using var picture = desk.Render(pose, next);
        truth.Add(desk.CornersFor(pose));
        var frame = FrameConverter.FromBgr(picture, next, next / 30.0, desk.Intrinsics);
        next++;
        return frame;
    }

    public void Close()
    {
    }

    public void Dispose()
    {
    }
}
