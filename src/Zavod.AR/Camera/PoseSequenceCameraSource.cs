using Zavod.AR.Camera;

namespace Zavod.AR.Tests;

/// <summary>A camera that shows the desk at the i-th pose on its i-th read (the last pose after the end); it keeps the truth.</summary>
internal sealed class PoseSequenceSource(SimulatedDesk desk, IReadOnlyList<DeskPose> poses) : ICameraSource
{
    private readonly List<System.Numerics.Vector2[]?> truth = [];
    private int next;

    public string Description => "generated pose sequence";

    public int FramesRead => next;

    /// <summary>The print's true corners in the n-th frame read; null where it was out of view.</summary>
    public System.Numerics.Vector2[]? TruthOf(int frame) => truth[frame];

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
