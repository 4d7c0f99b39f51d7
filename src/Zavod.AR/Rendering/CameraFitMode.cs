namespace Zavod.AR.Rendering;

/// <summary>How the camera picture fills the screen.</summary>
public enum CameraFitMode
{
    /// <summary>Fills the whole screen, cropping the picture's edges, as a phone's camera view does.</summary>
    Cover = 0,

    /// <summary>Shows the whole picture, with bars where the shapes differ.</summary>
    Fit = 1,
}
