namespace Zavod.AR.Camera;

/// <summary>
/// Where camera pictures come from. <see cref="Open"/>, <see cref="Read"/> and <see cref="Close"/> are
/// called on the capture thread only (or on the frame thread when capture runs there, in tests).
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>What a person reads in the log: the device, file or folder.</summary>
    string Description { get; }

    /// <summary>Opens the device; throws with a clear message when it cannot.</summary>
    void Open();

    /// <summary>
    /// The next picture, waiting for it as a device does; null when there is none to be had now
    /// (the device failed). Implementations pace themselves to their frame rate.
    /// </summary>
    CameraFrame? Read();

    void Close();
}
