namespace Zavod.AR.Tracking;

/// <summary>Where an image-target component takes its photograph from.</summary>
public enum ImageTargetSourceType
{
    /// <summary>A picture file on disk (<see cref="ImageTargetController.ImageFilePath"/>).</summary>
    ImageFile = 0,

    /// <summary>A target already created, such as one the cloud recognizer returned (<see cref="ImageTargetController.Target"/>).</summary>
    Target = 1,
}
