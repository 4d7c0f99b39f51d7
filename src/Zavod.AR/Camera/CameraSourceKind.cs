namespace Zavod.AR.Camera;

/// <summary>Which camera a <see cref="CameraDevice"/> opens.</summary>
public enum CameraSourceKind
{
    /// <summary>The webcam when the machine has one, otherwise the simulated camera.</summary>
    Auto = 0,

    /// <summary>A V4L2 webcam.</summary>
    Webcam = 1,

    /// <summary>A video file, or a folder of pictures shown in name order; both loop.</summary>
    File = 2,

    /// <summary>A printed photograph lying on a desk, moved with the mouse.</summary>
    Simulated = 3,
}
