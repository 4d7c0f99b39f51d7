using System.Numerics;

namespace Zavod.Vision;

/// <summary>
/// Where the target lies relative to the camera, in OpenCV's camera frame (x right, y down, z forward).
/// The target's own frame has its origin at the picture's centre, x along its top edge to the right,
/// y down along its left edge, z into the picture; units are those of the physical size given.
/// <see cref="Rotation"/> is row-major 3 x 3: camera = Rotation * target + Translation.
/// </summary>
public sealed record TargetPose(double[] Rotation, Vector3 Translation, double ReprojectionError)
{
    public Quaternion Orientation
    {
        get
        {
            var m = new Matrix4x4(
                (float)Rotation[0], (float)Rotation[3], (float)Rotation[6], 0,
                (float)Rotation[1], (float)Rotation[4], (float)Rotation[7], 0,
                (float)Rotation[2], (float)Rotation[5], (float)Rotation[8], 0,
                0, 0, 0, 1);
            return Quaternion.CreateFromRotationMatrix(m);
        }
    }
}
