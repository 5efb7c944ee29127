using System.Numerics;

namespace Orvo;

/// <summary>Three-component vector helpers; the flags choose the components an operation touches.</summary>
public static class Vec3
{
    /// <summary>Replaces the components given; a not-a-number component keeps the vector's own.</summary>
    public static Vector3 set(this Vector3 vector, float x = float.NaN, float y = float.NaN, float z = float.NaN) =>
        new(float.IsNaN(x) ? vector.X : x, float.IsNaN(y) ? vector.Y : y, float.IsNaN(z) ? vector.Z : z);

    public static Vector3 abs(this Vector3 value, bool x = true, bool y = true, bool z = true) =>
        new(x ? MathF.Abs(value.X) : value.X, y ? MathF.Abs(value.Y) : value.Y, z ? MathF.Abs(value.Z) : value.Z);

    public static Vector3 lerp(this Vector3 value, Vector3 target, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return value + (target - value) * t;
    }

    public static Vector3 round(this Vector3 value, bool x = true, bool y = true, bool z = true) =>
        new(
            x ? MathF.Round(value.X, MidpointRounding.ToEven) : value.X,
            y ? MathF.Round(value.Y, MidpointRounding.ToEven) : value.Y,
            z ? MathF.Round(value.Z, MidpointRounding.ToEven) : value.Z);

    public static Vector3 floor(this Vector3 value, bool x = true, bool y = true, bool z = true) =>
        new(x ? MathF.Floor(value.X) : value.X, y ? MathF.Floor(value.Y) : value.Y, z ? MathF.Floor(value.Z) : value.Z);

    /// <summary>Each component clamped on its own between the components of <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static Vector3 clamp(this Vector3 vector, Vector3 min, Vector3 max) =>
        new(vector.X.clamp(min.X, max.X), vector.Y.clamp(min.Y, max.Y), vector.Z.clamp(min.Z, max.Z));
}
