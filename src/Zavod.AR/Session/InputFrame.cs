using Zavod.AR.Camera;

namespace Zavod.AR.Session;

/// <summary>
/// A camera picture handed on for processing, such as a cloud recognition. Release it (dispose)
/// when done; reading it after that throws.
/// </summary>
public sealed class InputFrame : IDisposable
{
    private CameraFrame? frame;

    /// <summary>Keeps <paramref name="frame"/>'s pixels until this handle is released.</summary>
    public InputFrame(CameraFrame frame) => this.frame = frame.Retain();

    public CameraFrame Frame => frame ?? throw new ObjectDisposedException(nameof(InputFrame), "The input frame was released.");

    public bool IsReleased => frame is null;

    public void Dispose() => Interlocked.Exchange(ref frame, null)?.Release();
}
