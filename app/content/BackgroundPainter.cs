namespace Posebox.Content;

/// <summary>
/// Paints a character's stage backdrop from its palette: a sky gradient, a motif of light
/// (rays, stripes, spotlights, rings, bokeh or a skyline), a stage floor in perspective and a
/// vignette. The image is portrait, half the canvas size, and drawn scaled up.
/// </summary>
public static class BackgroundPainter
{
    public const int Width = 360;
    public const int Height = 640;

    private const double Horizon = 0.72;

    public static byte[] Paint(int character)
    {
        var rgba = new byte[Width * Height * 4];
        Paint(character, rgba);
        return rgba;
    }

    /// <summary>Paints into <paramref name="rgba"/>, <see cref="Width"/> x <see cref="Height"/> pixels, so one buffer serves many backdrops.</summary>
    public static void Paint(int character, Span<byte> rgba)
    {
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"a backdrop is {Width * Height * 4} bytes of RGBA, not {rgba.Length}", nameof(rgba));
        }

        var style = FigureStyles.For(character);
        var hue = FigureStyles.Hue(character);
        var random = new SeededRandom(0xBAC6_0000UL + (ulong)character, 7);
        var top = Colour(Rgba.FromHsv(hue + 20, 0.65, 0.16));
        var bottom = Colour(Rgba.FromHsv(hue - 15, 0.55, 0.62));
        var light = Colour(style.Accent.Lerp(new Rgba(255, 255, 255), 0.35));
        var glow = Colour(style.Body);
        var floor = Colour(Rgba.FromHsv(hue - 30, 0.45, 0.42));
        var motif = character % 6;
        var floorKind = character / 6 % 3;
        var shapes = Shapes(motif, random);
        var horizonY = Horizon * Height;
        for (var y = 0; y < Height; y++)
        {
            var v = (double)y / Height;
            for (var x = 0; x < Width; x++)
            {
                var u = (double)x / Width;
                (double R, double G, double B) c;
                if (y < horizonY)
                {
                    c = Mix(top, bottom, Smooth(v / Horizon));
                    c = Add(c, light, Motif(motif, shapes, u, v) * 0.5);
                    c = Add(c, glow, 0.35 * Math.Exp(-Square((v - Horizon) / 0.08)));
                }
                else
                {
                    c = Floor(floorKind, floor, light, u, (v - Horizon) / (1 - Horizon));
                }

                var dx = u - 0.5;
                var dy = v - 0.45;
                var vignette = 1 - 0.55 * Math.Min(1, (dx * dx * 1.6 + dy * dy) * 1.5);
                var p = (y * Width + x) * 4;
                rgba[p] = Rgba.ToByte(c.R * vignette);
                rgba[p + 1] = Rgba.ToByte(c.G * vignette);
                rgba[p + 2] = Rgba.ToByte(c.B * vignette);
                rgba[p + 3] = 255;
            }
        }
    }

    /// <summary>Per-motif shapes drawn once: positions of spotlights or bubbles, widths of buildings.</summary>
    private static double[] Shapes(int motif, SeededRandom random)
    {
        var count = motif switch
        {
            2 => 3 * 2,
            4 => 36 * 3,
            5 => 14 * 2,
            _ => 2,
        };
        var shapes = new double[count];
        for (var i = 0; i < count; i++)
        {
            shapes[i] = random.NextFloat();
        }

        return shapes;
    }

    /// <summary>How much light the motif adds at (u, v), both 0..1 across the image.</summary>
    private static double Motif(int motif, double[] shapes, double u, double v)
    {
        switch (motif)
        {
            case 0:
            {
                var rays = 9 + (int)(shapes[0] * 6);
                var angle = Math.Atan2(v - 0.42, (u - 0.5) * 0.5625);
                var beam = Math.Pow(0.5 + 0.5 * Math.Cos(angle * rays), 6);
                var distance = Math.Sqrt(Square((u - 0.5) * 0.5625) + Square(v - 0.42));
                return 0.5 * beam * Math.Min(1, distance * 4) + 0.6 * Math.Exp(-Square(distance / 0.12));
            }

            case 1:
            {
                var period = 0.12 + 0.06 * shapes[0];
                var band = (u + v * (0.4 + shapes[1] * 0.6)) / period;
                return (band - Math.Floor(band) < 0.45 ? 0.22 : 0.04) * (0.4 + v);
            }

            case 2:
            {
                var total = 0.0;
                for (var i = 0; i < shapes.Length; i += 2)
                {
                    var source = 0.15 + 0.7 * shapes[i];
                    var target = 0.2 + 0.6 * shapes[i + 1];
                    var axis = source + (target - source) * (v / Horizon);
                    var width = 0.02 + 0.14 * v / Horizon;
                    total += 0.5 * Math.Exp(-Square((u - axis) / width)) * (0.3 + 0.7 * v / Horizon);
                }

                return total;
            }

            case 3:
            {
                var distance = Math.Sqrt(Square((u - 0.5) * 0.5625) + Square(v - 0.38));
                var rings = 0.5 + 0.5 * Math.Cos(distance * (70 + 40 * shapes[0]));
                return 0.35 * rings * Math.Exp(-distance * 2.5) + 0.3 * Math.Exp(-Square(distance / 0.1));
            }

            case 4:
            {
                var total = 0.0;
                for (var i = 0; i < shapes.Length; i += 3)
                {
                    var radius = 0.015 + 0.05 * shapes[i + 2];
                    var distance = Math.Sqrt(Square((u - shapes[i]) * 0.5625) + Square(v - shapes[i + 1] * Horizon));
                    total += 0.3 * Smooth(Math.Clamp((radius - distance) / (radius * 0.3), 0, 1));
                }

                return total;
            }

            default:
            {
                // A skyline: building tops against the glow, with lit windows.
                var count = shapes.Length / 2;
                var building = Math.Min(count - 1, (int)(u * count));
                var roof = Horizon - 0.08 - 0.25 * shapes[2 * building];
                if (v < roof)
                {
                    return 0.08 * (1 - v);
                }

                var windowX = u * count * 4 % 1;
                var windowY = v * 90 % 1;
                var lit = shapes[2 * building + 1] > 0.3 && windowX > 0.3 && windowX < 0.7 && windowY > 0.3 && windowY < 0.7;
                return lit ? 0.45 : -0.5;
            }
        }
    }

    /// <summary>The stage floor; depth 0 at the horizon, 1 at the bottom edge.</summary>
    private static (double R, double G, double B) Floor(int kind, (double R, double G, double B) floor, (double R, double G, double B) light, double u, double depth)
    {
        var near = 0.35 + 0.65 * depth;
        var across = (u - 0.5) / (0.15 + depth);
        double shade;
        switch (kind)
        {
            case 0:
            {
                var plank = across * 5;
                var seam = Math.Abs(plank - Math.Round(plank)) < 0.04 ? 0.6 : 1.0;
                var grain = 0.9 + 0.1 * Math.Sin(plank * 17.0 + depth * 40);
                shade = near * seam * grain;
                break;
            }

            case 1:
            {
                var row = (int)Math.Floor(1 / (depth + 0.05) * 1.5);
                var column = (int)Math.Floor(across * 3);
                shade = near * (((row + column) & 1) == 0 ? 1.0 : 0.55);
                break;
            }

            default:
                shade = near * (0.8 + 0.2 * Math.Cos(across * 3));
                break;
        }

        var edge = Math.Exp(-Square(depth / 0.03));
        var c = (floor.R * shade, floor.G * shade, floor.B * shade);
        c = Add(c, light, 0.6 * edge + 0.15 * Math.Exp(-Square(across / 0.6)) * (1 - depth));
        return c;
    }

    private static (double R, double G, double B) Colour(Rgba c) => (c.R / 255.0, c.G / 255.0, c.B / 255.0);

    private static (double R, double G, double B) Mix((double R, double G, double B) a, (double R, double G, double B) b, double t) =>
        (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static (double R, double G, double B) Add((double R, double G, double B) a, (double R, double G, double B) b, double amount) =>
        (a.R + b.R * amount, a.G + b.G * amount, a.B + b.B * amount);

    private static double Smooth(double t) => t * t * (3 - 2 * t);

    private static double Square(double x) => x * x;
}
