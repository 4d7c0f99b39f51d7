using Zavod.AR.Camera;

namespace Zavod.AR.Session;

/// <summary>What the AR session raises once per processed camera picture.</summary>
public sealed class OutputFrame
{
    public OutputFrame(CameraFrame frame) => Frame = frame;

    public CameraFrame Frame { get; }

    /// <summary>A handle on the picture for one consumer, who releases it when done.</summary>
    public InputFrame InputFrame() => new(Frame);
}
