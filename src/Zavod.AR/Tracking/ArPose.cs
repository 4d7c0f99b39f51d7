using System.Numerics;
using OpenCvSharp;
using Zavod.AR.Camera;

namespace Zavod.AR.Tracking;

/// <summary>The pose of a flat rectangle from its four corners in the picture and the camera's intrinsics.</summary>
public static class PoseEstimator
{
    /// <summary>
    /// The pose of a photograph one unit wide and <paramref name="aspect"/> (height / width) high
    /// whose corners were seen at <paramref name="corners"/>; null when no pose fits.
    /// </summary>
    public static TargetPose? Estimate(ReadOnlySpan<Vector2> corners, float aspect, CameraIntrinsics camera)
    {
        if (corners.Length != 4)
        {
            throw new ArgumentException("A photograph has four corners.", nameof(corners));
        }

        var halfH = aspect / 2;
        var objectPoints = new[]
        {
            new Point3f(-0.5f, halfH, 0), new Point3f(0.5f, halfH, 0),
            new Point3f(0.5f, -halfH, 0), new Point3f(-0.5f, -halfH, 0),
        };
        var imagePoints = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            imagePoints[i] = new Point2f(corners[i].X, corners[i].Y);
        }

        var rvec = new double[3];
        var tvec = new double[3];
        try
        {
            var cameraMatrix = new double[,] { { camera.Fx, 0, camera.Cx }, { 0, camera.Fy, camera.Cy }, { 0, 0, 1 } };
            Cv2.SolvePnP(objectPoints, imagePoints, cameraMatrix, new double[4], ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        }
        catch (OpenCVException)
        {
            return null;
        }

        if (rvec.Any(double.IsNaN) || tvec.Any(double.IsNaN))
        {
            return null;
        }

        Cv2.Rodrigues(rvec, out var r, out _);
        var t = new Vector3((float)tvec[0], (float)tvec[1], (float)tvec[2]);
        if (t.Z <= 0)
        {
            return null;
        }

        // OpenCV's camera has y down; the AR world has y up. Flipping y on both sides (world and the
        // photograph's z) keeps a proper rotation: R = F * Rcv * G with F = diag(1,-1,1), G = diag(1,1,-1).
        double[] flipWorld = [1, -1, 1];
        double[] flipLocal = [1, 1, -1];
        var m = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                m[i, j] = flipWorld[i] * r[i, j] * flipLocal[j];
            }
        }

        // System.Numerics multiplies row vectors, so its matrix is the transpose of the column-vector one.
        var matrix = new Matrix4x4(
            (float)m[0, 0], (float)m[1, 0], (float)m[2, 0], 0,
            (float)m[0, 1], (float)m[1, 1], (float)m[2, 1], 0,
            (float)m[0, 2], (float)m[1, 2], (float)m[2, 2], 0,
            0, 0, 0, 1);
        var quaternion = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(matrix));
        return new TargetPose(new Vector3(t.X, -t.Y, t.Z), quaternion);
    }

    /// <summary>Where a point of the AR world appears in the camera picture (pixels, y down); null behind the camera.</summary>
    public static Vector2? Project(Vector3 world, CameraIntrinsics camera)
    {
        if (world.Z <= 1e-4f)
        {
            return null;
        }

        return new Vector2((camera.Fx * world.X / world.Z) + camera.Cx, camera.Cy - (camera.Fy * world.Y / world.Z));
    }
}
