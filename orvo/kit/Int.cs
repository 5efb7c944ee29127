namespace Orvo;

/// <summary>Integer helpers; rounding to the nearest takes halves to the even neighbour, and a mod b has the sign of a.</summary>
public static class Int
{
    public static int log(this int value, int @base) => (int)MathF.Round(MathF.Log(value) / MathF.Log(@base), MidpointRounding.ToEven);

    public static int log2(this int value) => (int)MathF.Round(MathF.Log2(value), MidpointRounding.ToEven);

    /// <summary>The absolute value; -2147483648 has none and throws <see cref="OverflowException"/>.</summary>
    public static int abs(this int value) => Math.Abs(value);

    public static int round(this float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    public static int floor(this float value) => (int)MathF.Floor(value);

    public static int toInt(this byte value) => value;

    /// <summary>The multiple of <paramref name="target"/> next to <paramref name="value"/> toward zero.</summary>
    public static int floor(this int value, int target) => value - value % target;

    public static int clamp(this int value, int min = int.MinValue, int max = int.MaxValue) =>
        value < min ? min : value > max ? max : value;
}
