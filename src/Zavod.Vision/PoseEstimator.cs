/*
 * Solves for the rotation and translation that carry a centred model of the target into camera
 * space, then projects the model's corners back through them to measure how well the pose explains
 * the image.
 */
using System.Numerics;
using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>Camera pose of a flat rectangular target from its four corners in the image (IPPE).</summary>
public static class PoseEstimator
{
    /// <param name="corners">Image corners: top-left, top-right, bottom-right, bottom-left.</param>
    /// <param name="width">Physical width of the target (any unit).</param>
    /// <param name="height">Physical height, same unit.</param>
    public static TargetPose? Estimate(IReadOnlyList<Vector2> corners, double width, double height, CameraIntrinsics camera)
    {
        if (corners.Count != 4 || width <= 0 || height <= 0)
        {
            throw new ArgumentException("Four corners and a positive size are needed.", nameof(corners));
        }

        float hw = (float)(width / 2), hh = (float)(height / 2);
        // The origin is the target's centre, with x right, y down and z = 0, in the same order as
        // the image corners. A 200 by 100 target starts at (-100, -50, 0), and the translation
        // locates its centre in the caller's unit.
        Point3f[] objectPoints = [new(-hw, -hh, 0), new(hw, -hh, 0), new(hw, hh, 0), new(-hw, hh, 0)];
        var imagePoints = corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
        double[,] k = { { camera.Fx, 0, camera.Cx }, { 0, camera.Fy, camera.Cy }, { 0, 0, 1 } };
        var rvec = new double[3];
        var tvec = new double[3];
        try
        {
            // The empty distortion array means an ideal pinhole camera, so the corners must
            // already be free of lens distortion.
            Cv2.SolvePnP(objectPoints, imagePoints, k, Array.Empty<double>(), ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        }
        catch (OpenCVException)
        {
            return null;
        }
        // Degenerate corners can give NaN or infinity without an exception, and those would spread
        // into the matrix and the error.
        if (rvec.Length != 3 || tvec.Length != 3 || !rvec.Concat(tvec).All(double.IsFinite))
        {
            return null;
        }

        using var rv = Mat.FromPixelData(3, 1, MatType.CV_64FC1, rvec);
        using var rm = new Mat();
        Cv2.Rodrigues(rv, rm);
        var rotation = new double[9];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                // Stored row by row: element (1, 2) lands at index 5.
                rotation[i * 3 + j] = rm.At<double>(i, j);
            }
        }

        var translation = new Vector3((float)tvec[0], (float)tvec[1], (float)tvec[2]);
        double error = 0;
        for (int i = 0; i < 4; i++)
        {
            var p = objectPoints[i];
            double x = rotation[0] * p.X + rotation[1] * p.Y + rotation[2] * p.Z + tvec[0];
            double y = rotation[3] * p.X + rotation[4] * p.Y + rotation[5] * p.Z + tvec[1];
            double z = rotation[6] * p.X + rotation[7] * p.Y + rotation[8] * p.Z + tvec[2];
            double u = camera.Fx * x / z + camera.Cx, v = camera.Fy * y / z + camera.Cy;
            // Keeps the worst corner's distance in pixels, not the mean: distances 0.2, 0.3, 0.1
            // and 2 give 2.
            error = Math.Max(error, Math.Sqrt((u - corners[i].X) * (u - corners[i].X) + (v - corners[i].Y) * (v - corners[i].Y)));
        }
        return new TargetPose(rotation, translation, error);
    }
}
