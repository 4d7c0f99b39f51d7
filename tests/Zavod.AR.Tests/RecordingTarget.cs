using Zavod.AR.Tracking;
using Zavod.Engine.Timing;

namespace Zavod.AR.Tests;

/// <summary>An image-target component that writes down every report it gets, with the frame it came in.</summary>
public sealed class RecordingTarget : ImageTargetController
{
    public List<(long Frame, bool Status)> Reports { get; } = [];

    protected internal override void OnTracking(bool status)
    {
        Reports.Add((Time.FrameCount, status));
        base.OnTracking(status);
    }
}
