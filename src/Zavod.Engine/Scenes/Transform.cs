using System.Numerics;

namespace Zavod.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. Every object has exactly one;
/// user-interface objects have a <see cref="UI.RectTransform"/> instead. World space for the user
/// interface is screen pixels, origin bottom-left, y up.
/// </summary>
public class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set => Set(ref localPosition, value);
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => Set(ref localRotation, value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => Set(ref localScale, value);
    }

    /// <summary>Rotation about the screen's axis, in degrees counter-clockwise, the way 2D screens rotate.</summary>
    public float LocalRotationZ
    {
        get
        {
            var q = localRotation;
            return MathF.Atan2(2 * ((q.W * q.Z) + (q.X * q.Y)), 1 - (2 * ((q.Y * q.Y) + (q.Z * q.Z)))) * 180f / MathF.PI;
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    public Transform? Parent => GameObject.Parent?.Transform;

    public int ChildCount => GameObject.Children.Count;

    public Transform GetChild(int index) => GameObject.Children[index].Transform;

    public IEnumerable<Transform> ChildTransforms => GameObject.Children.Select(c => c.Transform);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorld => Parent is { } parent ? LocalMatrix * parent.LocalToWorld : LocalMatrix;

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>World position; setting it moves the object so that it lands there whatever its parents.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent is { } parent ? Vector3.Transform(value, parent.WorldToLocal) : value;
    }

    public Quaternion Rotation
    {
        get => Parent is { } parent ? localRotation * parent.Rotation : localRotation;
        set => LocalRotation = Parent is { } parent ? value * Quaternion.Inverse(parent.Rotation) : value;
    }

    /// <summary>Scale in world space, assuming no skew (parents are scaled and rotated, never sheared).</summary>
    public Vector3 LossyScale => Parent is { } parent ? localScale * parent.LossyScale : localScale;

    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        var world = Position;
        GameObject.SetParent(parent?.GameObject);
        if (worldPositionStays)
        {
            Position = world;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    private static void Set<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            Rendering.ScreenChanges.Mark();
        }
    }

    internal virtual void CopyFrom(Transform other)
    {
        localPosition = other.LocalPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }

    internal virtual void OnParentChanged()
    {
    }
}
