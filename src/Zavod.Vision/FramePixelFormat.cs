namespace Zavod.Vision;

/// <summary>Layout of one pixel in a raw frame buffer handed to the vision code.</summary>
public enum FramePixelFormat
{
    Gray8 = 0,
    Bgr24 = 1,
    Bgra32 = 2,
}
