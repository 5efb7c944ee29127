using System.Globalization;
using Platform;

namespace Orvo;

/// <summary>
/// Text helpers that read as operations on the value they take first: placeholder formatting,
/// rich-text colour tags for log lines, hexadecimal digits, compact amounts and fixed concatenations.
/// </summary>
public static class String
{
    private const string ColorTemplate = "<color=#{1}>{0}</color>";

    /// <summary>Fills the placeholder of <paramref name="input"/> with one value; null gives an empty text.</summary>
    public static string format(this string input, object? result) =>
        string.Format(CultureInfo.InvariantCulture, input, result);

    /// <summary>Fills the numbered placeholders of <paramref name="input"/> from the list.</summary>
    public static string format(this string input, params object?[]? result) =>
        string.Format(CultureInfo.InvariantCulture, input, result ?? [null]);

    public static string color(this string stringInput, Color color) =>
        stringInput.color(Channel(color.R) + Channel(color.G) + Channel(color.B) + Channel(color.A));

    public static string color(this string value, Color32 color) =>
        value.color(((int)color.R).toHex() + ((int)color.G).toHex() + ((int)color.B).toHex() + ((int)color.A).toHex());

    /// <summary>Wraps the text in a colour tag; <paramref name="color"/> is the hexadecimal digits without "#".</summary>
    public static string color(this string value, string color) =>
        string.Format(CultureInfo.InvariantCulture, ColorTemplate, value, color);

    /// <summary>Lower-case hexadecimal digits, at least two, followed by <paramref name="result"/>.</summary>
    public static string toHex(this int value, string result = "") =>
        value.ToString("x2", CultureInfo.InvariantCulture) + result;

    public static string toCurrency(this double value, params CurrencyFormatter[] formats)
    {
        ArgumentNullException.ThrowIfNull(formats);
        return Compact(Math.Round(value, MidpointRounding.AwayFromZero), formats);
    }

    public static string toCurrency(this int value, params CurrencyFormatter[] formats)
    {
        ArgumentNullException.ThrowIfNull(formats);
        return Compact(value, formats);
    }

    public static string endline(this string value) => value + "\n";

    public static string insertBefore(this string value, string insertor) => insertor + value;

    public static string insertAfter(this string value, string insertor) => value + insertor;

    public static string insert(this string value, string before, string after) => before + value + after;

    // Components are scaled in single precision and rounded half to even; they are not clamped.
    private static string Channel(float component) => ((int)MathF.Round(component * 255f, MidpointRounding.ToEven)).toHex();

    private static string Compact(double whole, CurrencyFormatter[] formats)
    {
        if (whole < 1000)
        {
            return Plain(whole);
        }

        var chosen = -1;
        for (var i = 0; i < formats.Length; i++)
        {
            if (formats[i].maxValue > whole && (chosen < 0 || formats[i].maxValue < formats[chosen].maxValue))
            {
                chosen = i;
            }
        }

        // Amounts beyond every bound are written in the largest tier.
        if (chosen < 0)
        {
            for (var i = 0; i < formats.Length; i++)
            {
                if (!double.IsNaN(formats[i].maxValue) && (chosen < 0 || formats[i].maxValue > formats[chosen].maxValue))
                {
                    chosen = i;
                }
            }
        }

        if (chosen < 0 || double.IsNaN(whole))
        {
            return Plain(whole);
        }

        var unit = formats[chosen].maxValue / 1000;
        var units = Math.Floor(whole / unit);
        var below = whole - units * unit;

        // The part below one unit keeps its leading zeros, so 1050 in thousands reads 1.050K, not 1.50K.
        var width = unit >= 10 ? (int)Math.Ceiling(Math.Log10(unit)) : 0;
        return Plain(units) + "." + Plain(below).PadLeft(width, '0') + formats[chosen].output;
    }

    private static string Plain(double value) => (value == 0 ? 0d : value).ToString("0.##########", CultureInfo.InvariantCulture);
}
