using Platform;

namespace Posebox.UI;

/// <summary>
/// The app's icon, painted in code: the loading screen's pink note on a round dark badge with a
/// soft glow, anti-aliased by coverage of each pixel. RGBA, rows top to bottom.
/// </summary>
public static class AppIcon
{
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var rgba = new byte[size * size * 4];
        var badge = Theme.Backdrop;
        var glow = Theme.AccentSoft;
        var note = Theme.Brand;
        const int Samples = 4;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // The point in a unit square, -1..1 from the centre.
                        var u = (x + (sx + 0.5f) / Samples) / size * 2f - 1f;
                        var v = (y + (sy + 0.5f) / Samples) / size * 2f - 1f;
                        var c = Sample(u, v, badge, glow, note);
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }

                var at = (y * size + x) * 4;
                var n = Samples * Samples;
                rgba[at] = ToByte(a > 0 ? r / a : 0);
                rgba[at + 1] = ToByte(a > 0 ? g / a : 0);
                rgba[at + 2] = ToByte(a > 0 ? b / a : 0);
                rgba[at + 3] = ToByte(a / n);
            }
        }

        return rgba;
    }

    private static Color Sample(float u, float v, Color badge, Color glow, Color note)
    {
        var radius = MathF.Sqrt(u * u + v * v);
        if (radius > 0.97f)
        {
            return Color.Clear;
        }

        // A note: a round head low left, a stem up its right side and a flag off the top.
        var head = (u + 0.12f) * (u + 0.12f) + (v - 0.3f) * (v - 0.3f) < 0.22f * 0.22f;
        var stem = u > 0.02f && u < 0.12f && v > -0.5f && v < 0.3f;
        var flag = u >= 0.12f && u < 0.45f && v > -0.5f && v < -0.5f + 0.3f * (1f - (u - 0.12f) / 0.33f);
        if (head || stem || flag)
        {
            return note;
        }

        var t = Math.Clamp(1f - radius / 0.8f, 0f, 1f);
        return new Color(badge.R + (glow.R - badge.R) * t * 0.35f, badge.G + (glow.G - badge.G) * t * 0.35f, badge.B + (glow.B - badge.B) * t * 0.35f, 1f);
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
