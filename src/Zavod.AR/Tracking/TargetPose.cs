using System.Numerics;

namespace Zavod.AR.Tracking;

/// <summary>
/// Where a tracked photograph is relative to the camera, in the AR world: the camera at the origin
/// looking along +z, x to the right, y up; the photograph one unit wide, centred on its object's
/// origin, its face in the object's x-y plane with +z pointing into the picture.
/// </summary>
public readonly record struct TargetPose(Vector3 Position, Quaternion Rotation);
