using System.Diagnostics;

namespace Zavod.AR.Camera;

/// <summary>The simulated camera: renders the <see cref="SimulatedDesk"/> at its newest pose, 30 times a second.</summary>
public sealed class SimulatedCameraSource : ICameraSource
{
    private readonly Stopwatch clock = new();
    private readonly double interval;
    private readonly bool paced;
    private readonly bool ownsDesk;
    private long index;

    /// <param name="paced">False renders as fast as asked, for tests and benchmarks.</param>
    public SimulatedCameraSource(SimulatedDesk desk, double frameRate = 30, bool paced = true, bool ownsDesk = true)
    {
        Desk = desk;
        interval = 1 / frameRate;
        this.paced = paced;
        this.ownsDesk = ownsDesk;
    }

    public SimulatedDesk Desk { get; }

    public string Description => "simulated camera (a photograph on a desk)";

    /// <summary>The print's corners in the last frame read, for comparing a tracker against the truth.</summary>
    public System.Numerics.Vector2[]? LastCorners { get; private set; }

    public void Open()
    {
        index = 0;
        clock.Restart();
    }

    public CameraFrame? Read()
    {
        if (paced)
        {
            var wait = (index * interval) - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else if (wait < -1)
            {
                // Fell far behind (a debugger, a busy machine): do not rush to catch up.
                index = (long)(clock.Elapsed.TotalSeconds / interval);
            }
        }

        var pose = Desk.Pose;
        using var picture = Desk.Render(pose, (int)(index & 0x7fffffff));
        LastCorners = Desk.CornersFor(pose);
        var timestamp = paced ? clock.Elapsed.TotalSeconds : index * interval;
        return FrameConverter.FromBgr(picture, index++, timestamp, Desk.Intrinsics);
    }

    public void Close()
    {
    }

    public void Dispose()
    {
        if (ownsDesk)
        {
            Desk.Dispose();
        }
    }
}
