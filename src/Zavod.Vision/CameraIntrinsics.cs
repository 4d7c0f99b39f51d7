namespace Zavod.Vision;

/// <summary>Pinhole camera: focal lengths and principal point in pixels; no lens distortion.</summary>
public readonly record struct CameraIntrinsics(double Fx, double Fy, double Cx, double Cy)
{
    /// <summary>A camera with the given horizontal field of view, centred principal point and square pixels.</summary>
    public static CameraIntrinsics FromFieldOfView(int width, int height, double horizontalFovDegrees)
    {
        double f = width / 2.0 / Math.Tan(horizontalFovDegrees * Math.PI / 360);
        return new CameraIntrinsics(f, f, width / 2.0, height / 2.0);
    }
}
