using System.Numerics;
using Zavod.AR.Camera;
using VisionIntrinsics = Zavod.Vision.CameraIntrinsics;
using VisionPoseEstimator = Zavod.Vision.PoseEstimator;

namespace Zavod.AR.Tracking;

/// <summary>
/// Between the camera picture and the AR world: the pose of a photograph from its corners, and where
/// a point of the world appears in the picture.
/// </summary>
public static class ArPose
{
    /// <summary>
    /// The pose of a photograph one unit wide and <paramref name="aspect"/> (height / width) high
    /// whose corners (top-left first, clockwise) were seen at <paramref name="corners"/>; null when no pose fits.
    /// </summary>
    public static TargetPose? FromCorners(IReadOnlyList<Vector2> corners, float aspect, CameraIntrinsics camera)
    {
        var pose = VisionPoseEstimator.Estimate(corners, 1, aspect, new VisionIntrinsics(camera.Fx, camera.Fy, camera.Cx, camera.Cy));
        if (pose is null || pose.Translation.Z <= 0)
        {
            return null;
        }

        // The vision library answers in OpenCV's frames, y down in the camera and in the picture; the AR
        // world and the photograph's object have y up. Flipping y on both sides keeps a proper rotation:
        // R = F * Rcv * F with F = diag(1, -1, 1).
        var r = pose.Rotation;
        double[] flip = [1, -1, 1];
        var m = new double[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                m[(i * 3) + j] = flip[i] * r[(i * 3) + j] * flip[j];
            }
        }

        // System.Numerics multiplies row vectors, so its matrix is the transpose of the column-vector one.
        var matrix = new Matrix4x4(
            (float)m[0], (float)m[3], (float)m[6], 0,
            (float)m[1], (float)m[4], (float)m[7], 0,
            (float)m[2], (float)m[5], (float)m[8], 0,
            0, 0, 0, 1);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(matrix));
        var t = pose.Translation;
        return new TargetPose(new Vector3(t.X, -t.Y, t.Z), rotation);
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
