using System.Numerics;
using Platform;

namespace Orvo;

/// <summary>Tests that answer true or false.</summary>
public static class Bool
{
    /// <summary>Whether each channel, times <paramref name="acurate"/> and truncated toward zero, is the same for both colours.</summary>
    public static bool ColorCompare(this Color a, Color b, int acurate = 256) =>
        (int)(a.R * acurate) == (int)(b.R * acurate)
        && (int)(a.G * acurate) == (int)(b.G * acurate)
        && (int)(a.B * acurate) == (int)(b.B * acurate)
        && (int)(a.A * acurate) == (int)(b.A * acurate);

    /// <summary>Whether the pointer is over any control of the running world.</summary>
    public static bool IsPointerOverUIObject(this Input eventSystem)
    {
        ArgumentNullException.ThrowIfNull(eventSystem);
        var current = World.Current?.Input ?? eventSystem;
        var pointer = new PointerEvent { X = current.PointerX, Y = current.PointerY };
        return current.HitTest(pointer.X, pointer.Y) != null;
    }

    /// <summary>Whether <paramref name="to"/> lies strictly inside the circle around <paramref name="from"/>, in the x-y plane.</summary>
    public static bool insideCircle(this float radius, Vector3 from, Vector3 to)
    {
        var dx = to.X - from.X;
        var dy = to.Y - from.Y;
        return dx * dx + dy * dy < radius * radius;
    }

    /// <summary>A plain null test (a destroyed engine object that is still referenced is not null).</summary>
    public static bool nullPtr(this object? value) => value is null;

    public static bool nullPtr<T>(this T[]? value) => value is null || value.Length == 0;

    /// <summary>The null test; <paramref name="callback"/> is called whatever the answer.</summary>
    public static bool nullPtr(this object? value, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var missing = value is null;
        callback();
        return missing;
    }

    public static bool nullPtr<T>(this T[]? value, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var missing = value is null || value.Length == 0;
        callback(missing);
        return missing;
    }
}
