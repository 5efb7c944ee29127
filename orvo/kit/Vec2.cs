using System.Numerics;

namespace Orvo;

/// <summary>Two-component vector helpers; the flags choose the components an operation touches.</summary>
public static class Vec2
{
    /// <summary>Replaces the components given; a not-a-number component keeps the vector's own.</summary>
    public static Vector2 set(this Vector2 vector, float x = float.NaN, float y = float.NaN) =>
        new(float.IsNaN(x) ? vector.X : x, float.IsNaN(y) ? vector.Y : y);

    public static Vector2 abs(this Vector2 value, bool x = true, bool y = true) =>
        new(x ? MathF.Abs(value.X) : value.X, y ? MathF.Abs(value.Y) : value.Y);

    /// <summary>The chosen components made minus their absolute value.</summary>
    public static Vector2 neg(this Vector2 value, bool x = true, bool y = true) =>
        new(x ? -MathF.Abs(value.X) : value.X, y ? -MathF.Abs(value.Y) : value.Y);

    public static Vector2 lerp(this Vector2 value, Vector2 target, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return value + (target - value) * t;
    }

    public static Vector2 round(this Vector2 value, bool x = true, bool y = true) =>
        new(x ? MathF.Round(value.X, MidpointRounding.ToEven) : value.X, y ? MathF.Round(value.Y, MidpointRounding.ToEven) : value.Y);

    public static Vector2 floor(this Vector2 value, bool x = true, bool y = true) =>
        new(x ? MathF.Floor(value.X) : value.X, y ? MathF.Floor(value.Y) : value.Y);
}
