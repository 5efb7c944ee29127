using System.Numerics;

namespace Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived
/// from the parent chain on demand.
/// </summary>
public sealed class Transform
{
    private readonly SceneObject _owner;

    internal Transform(SceneObject owner) => _owner = owner;

    /// <summary>The scene object this transform places.</summary>
    public SceneObject Owner => _owner;

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => _owner.Parent?.Transform;

    /// <summary>The local-to-world matrix: scale, then rotate, then move, up the parent chain.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            return Parent is { } parent ? local * parent.LocalToWorld : local;
        }
    }

    public Vector3 Position
    {
        get => Parent is { } parent ? Vector3.Transform(LocalPosition, parent.LocalToWorld) : LocalPosition;
        set
        {
            if (Parent is { } parent && Matrix4x4.Invert(parent.LocalToWorld, out var inverse))
            {
                LocalPosition = Vector3.Transform(value, inverse);
            }
            else
            {
                LocalPosition = value;
            }
        }
    }

    public Quaternion Rotation
    {
        get => Parent is { } parent ? Quaternion.Normalize(parent.Rotation * LocalRotation) : LocalRotation;
        set => LocalRotation = Parent is { } parent ? Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value) : value;
    }

    /// <summary>The product of the scales up the chain (exact while no parent is rotated against a non-uniform scale).</summary>
    public Vector3 LossyScale => Parent is { } parent ? parent.LossyScale * LocalScale : LocalScale;

    /// <summary>
    /// The rotation for angles in degrees about x, y and z, applied about z first, then x, then y
    /// (roll, pitch, yaw).
    /// </summary>
    public static Quaternion FromDegrees(Vector3 degrees)
    {
        const float ToRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * ToRadians, degrees.X * ToRadians, degrees.Z * ToRadians);
    }
}
