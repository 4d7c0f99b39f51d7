namespace Zavod.AR.Camera;

/// <summary>
/// The pinhole model of a camera in pixels: focal lengths and principal point for a picture of the
/// given size. Poses are computed with it and drawing projects with it, so they agree.
/// </summary>
public readonly record struct CameraIntrinsics(float Fx, float Fy, float Cx, float Cy, int Width, int Height)
{
    /// <summary>A camera with square pixels, the principal point in the middle and the given horizontal field of view.</summary>
    public static CameraIntrinsics FromFieldOfView(int width, int height, float horizontalDegrees)
    {
        var f = width / 2f / MathF.Tan(horizontalDegrees * MathF.PI / 360f);
        return new CameraIntrinsics(f, f, width / 2f, height / 2f, width, height);
    }

    /// <summary>The same camera for a picture scaled to another size.</summary>
    public CameraIntrinsics ScaledTo(int width, int height)
    {
        var sx = (float)width / Width;
        var sy = (float)height / Height;
        return new CameraIntrinsics(Fx * sx, Fy * sy, Cx * sx, Cy * sy, width, height);
    }
}
