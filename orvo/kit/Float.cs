using System.Globalization;
using Platform;

namespace Orvo;

/// <summary>Float helpers; rounding to the nearest takes halves to the even neighbour, and a mod b has the sign of a.</summary>
public static class Float
{
    public static float abs(this float value) => value > 0 ? value : -value;

    /// <summary>Interpolates in double precision with <paramref name="t"/> clamped to 0..1; the host is not read.</summary>
    public static double Lerp(this Behaviour host, double a, double b, float t)
    {
        double clamped = Math.Clamp(t, 0f, 1f);
        return (1 - clamped) * a + clamped * b;
    }

    public static float distance(this float from, float to) => MathF.Sqrt((to - from) * (to - from));

    public static float pow(this float value, int p) => MathF.Pow(value, p);

    public static float sqrt(this float value) => MathF.Sqrt(value);

    public static float ceil(this float value) => MathF.Ceiling(value);

    /// <summary><paramref name="value"/> raised to <paramref name="pow"/>, rounded to the nearest whole number.</summary>
    public static int pow(this float value, float pow) => (int)MathF.Round(MathF.Pow(value, pow), MidpointRounding.ToEven);

    public static float log(this float value, int @base) => MathF.Log(value) / MathF.Log(@base);

    public static float log2(this float value) => MathF.Round(MathF.Log2(value), MidpointRounding.ToEven);

    public static float clamp(this float value, float min = float.MinValue, float max = float.MaxValue) =>
        value < min ? min : value > max ? max : value;

    /// <summary>The multiple of <paramref name="target"/> next to <paramref name="value"/> toward zero; a target of 0 gives not-a-number.</summary>
    public static float floor(this float value, float target) => value - value % target;

    public static float toFloat(this double value) => (float)Math.Clamp(value, float.MinValue, float.MaxValue);

    /// <summary>Rounds up to a multiple of <paramref name="round"/>; a step of 0 leaves the value as it is.</summary>
    public static float roundTo(this float value, float round)
    {
        if (round == 0)
        {
            return value;
        }

        var rest = value % round;
        return rest != 0 ? value - rest + round : value - rest;
    }

    /// <summary>Rounds down to a multiple of <paramref name="round"/>; a step of 0, or a value already on a step, is left as it is.</summary>
    public static float floorTo(this float value, float round)
    {
        if (round == 0)
        {
            return value;
        }

        var rest = value % round;
        if (rest == 0)
        {
            return value;
        }

        // Below zero the remainder is negative, so one more step down reaches the multiple underneath.
        return rest < 0 ? value - rest - MathF.Abs(round) : value - rest;
    }

    public static int roundTo(this int value, int round)
    {
        if (round == 0)
        {
            return value;
        }

        var rest = value % round;
        return rest != 0 ? value - rest + round : value - rest;
    }

    /// <summary>
    /// The decimal digits of a non-negative whole number, most significant first (123 gives 1, 2, 3).
    /// Each walk starts again from <paramref name="source"/>.
    /// </summary>
    public static IEnumerable<double> GetDigits(this double source)
    {
        var places = source.ToString(CultureInfo.InvariantCulture).Length;
        var factor = Math.Pow(10, places);
        double digit = 0;
        while (factor > 1)
        {
            source -= factor * digit;
            factor /= 10;
            digit = Math.Floor(source / factor);
            yield return digit;
        }
    }
}
