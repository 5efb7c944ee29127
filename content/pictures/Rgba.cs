namespace Posebox.Content.Pictures;

/// <summary>An 8-bit colour with alpha.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>A colour from hue in degrees, saturation and value in 0..1.</summary>
    public static Rgba FromHsv(double hue, double saturation, double value)
    {
        hue = (hue % 360 + 360) % 360 / 60;
        var sector = (int)hue;
        var f = hue - sector;
        var p = value * (1 - saturation);
        var q = value * (1 - saturation * f);
        var t = value * (1 - saturation * (1 - f));
        var (r, g, b) = sector switch
        {
            0 => (value, t, p),
            1 => (q, value, p),
            2 => (p, value, t),
            3 => (p, q, value),
            4 => (t, p, value),
            _ => (value, p, q),
        };
        return new Rgba(ToByte(r), ToByte(g), ToByte(b));
    }

    /// <summary>The colour part way to <paramref name="other"/>: 0 is this, 1 is the other.</summary>
    public Rgba Lerp(Rgba other, double amount) => new(
        ToByte((R + (other.R - R) * amount) / 255),
        ToByte((G + (other.G - G) * amount) / 255),
        ToByte((B + (other.B - B) * amount) / 255),
        ToByte((A + (other.A - A) * amount) / 255));

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    /// <summary>A channel value in 0..1 as a byte, rounded and clamped.</summary>
    internal static byte ToByte(double unit) => (byte)Math.Clamp(Math.Round(unit * 255), 0, 255);
}
