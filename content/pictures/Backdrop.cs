namespace Posebox.Content.Pictures;

/// <summary>
/// A picture being painted: linear colour channels per pixel and a small set of painting
/// operations, each with soft (antialiased) edges: gradients, glows, discs and ellipses,
/// polygons, lines, rectangles, silhouettes of a skyline or a ridge, and a vignette.
/// Coordinates are pixels, x to the right and y down; colours are (R, G, B) in 0..1.
/// </summary>
public sealed class Backdrop
{
    private readonly float[] _r;
    private readonly float[] _g;
    private readonly float[] _b;

    public Backdrop(int width, int height)
    {
        Width = width;
        Height = height;
        _r = new float[width * height];
        _g = new float[width * height];
        _b = new float[width * height];
    }

    public int Width { get; }

    /// <summary>Back to black, so one backdrop serves many pictures.</summary>
    public void Clear()
    {
        Array.Clear(_r);
        Array.Clear(_g);
        Array.Clear(_b);
    }

    public int Height { get; }

    /// <summary>The colour at a pixel, for painting that reads what is there (reflections).</summary>
    public (float R, float G, float B) At(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = y * Width + x;
        return (_r[i], _g[i], _b[i]);
    }

    /// <summary>Blends <paramref name="c"/> over the pixel by <paramref name="alpha"/> (0 to 1).</summary>
    public void Blend(int x, int y, (float R, float G, float B) c, float alpha)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || alpha <= 0)
        {
            return;
        }

        alpha = Math.Min(1, alpha);
        var i = y * Width + x;
        _r[i] += (c.R - _r[i]) * alpha;
        _g[i] += (c.G - _g[i]) * alpha;
        _b[i] += (c.B - _b[i]) * alpha;
    }

    /// <summary>Adds light: <paramref name="c"/> times <paramref name="amount"/>.</summary>
    public void Add(int x, int y, (float R, float G, float B) c, float amount)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || amount <= 0)
        {
            return;
        }

        var i = y * Width + x;
        _r[i] += c.R * amount;
        _g[i] += c.G * amount;
        _b[i] += c.B * amount;
    }

    /// <summary>A vertical gradient through the colour stops, each (y share 0..1, colour), smoothed between them.</summary>
    public void Gradient(ReadOnlySpan<(float At, (float R, float G, float B) Color)> stops)
    {
        for (var y = 0; y < Height; y++)
        {
            var v = (y + 0.5f) / Height;
            var c = stops[0].Color;
            for (var s = 0; s + 1 < stops.Length; s++)
            {
                if (v >= stops[s].At && v <= stops[s + 1].At)
                {
                    var t = Smooth((v - stops[s].At) / Math.Max(1e-5f, stops[s + 1].At - stops[s].At));
                    c = Mix(stops[s].Color, stops[s + 1].Color, t);
                    break;
                }

                if (v > stops[s + 1].At)
                {
                    c = stops[s + 1].Color;
                }
            }

            for (var x = 0; x < Width; x++)
            {
                var i = y * Width + x;
                _r[i] = c.R;
                _g[i] = c.G;
                _b[i] = c.B;
            }
        }
    }

    /// <summary>A soft round light added around (cx, cy), falling off over <paramref name="radius"/>.</summary>
    public void Glow(float cx, float cy, float radius, (float R, float G, float B) c, float amount, float squash = 1)
    {
        var reach = radius * 2.5f;
        var x0 = (int)Math.Max(0, cx - reach);
        var x1 = (int)Math.Min(Width - 1, cx + reach);
        var y0 = (int)Math.Max(0, cy - reach * squash);
        var y1 = (int)Math.Min(Height - 1, cy + reach * squash);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var dx = (x + 0.5f - cx) / radius;
                var dy = (y + 0.5f - cy) / (radius * squash);
                Add(x, y, c, amount * MathF.Exp(-(dx * dx + dy * dy)));
            }
        }
    }

    public void Disc(float cx, float cy, float r, (float R, float G, float B) c, float alpha = 1) => Ellipse(cx, cy, r, r, c, alpha);

    public void Ellipse(float cx, float cy, float rx, float ry, (float R, float G, float B) c, float alpha = 1)
    {
        if (rx <= 0 || ry <= 0)
        {
            return;
        }

        var x0 = (int)Math.Max(0, cx - rx - 1);
        var x1 = (int)Math.Min(Width - 1, cx + rx + 1);
        var y0 = (int)Math.Max(0, cy - ry - 1);
        var y1 = (int)Math.Min(Height - 1, cy + ry + 1);
        var scale = Math.Min(rx, ry);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var dx = (x + 0.5f - cx) / rx;
                var dy = (y + 0.5f - cy) / ry;
                var d = (MathF.Sqrt(dx * dx + dy * dy) - 1) * scale;
                Blend(x, y, c, alpha * Math.Clamp(0.5f - d, 0, 1));
            }
        }
    }

    /// <summary>A ring of <paramref name="width"/> pixels around (cx, cy).</summary>
    public void Ring(float cx, float cy, float r, float width, (float R, float G, float B) c, float alpha = 1)
    {
        var reach = r + width + 1;
        var x0 = (int)Math.Max(0, cx - reach);
        var x1 = (int)Math.Min(Width - 1, cx + reach);
        var y0 = (int)Math.Max(0, cy - reach);
        var y1 = (int)Math.Min(Height - 1, cy + reach);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - cy;
                var d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - width / 2;
                Blend(x, y, c, alpha * Math.Clamp(0.5f - d, 0, 1));
            }
        }
    }

    public void Rect(float x0, float y0, float x1, float y1, (float R, float G, float B) c, float alpha = 1)
    {
        var ix0 = (int)Math.Max(0, MathF.Floor(x0));
        var ix1 = (int)Math.Min(Width - 1, MathF.Ceiling(x1));
        var iy0 = (int)Math.Max(0, MathF.Floor(y0));
        var iy1 = (int)Math.Min(Height - 1, MathF.Ceiling(y1));
        for (var y = iy0; y <= iy1; y++)
        {
            var cy = Math.Clamp(Math.Min(y + 1, y1) - Math.Max(y, y0), 0, 1);
            for (var x = ix0; x <= ix1; x++)
            {
                var cx = Math.Clamp(Math.Min(x + 1, x1) - Math.Max(x, x0), 0, 1);
                Blend(x, y, c, alpha * cx * cy);
            }
        }
    }

    /// <summary>A line with round ends, <paramref name="width"/> pixels wide.</summary>
    public void Line(float ax, float ay, float bx, float by, float width, (float R, float G, float B) c, float alpha = 1)
    {
        var half = width / 2;
        var x0 = (int)Math.Max(0, Math.Min(ax, bx) - half - 1);
        var x1 = (int)Math.Min(Width - 1, Math.Max(ax, bx) + half + 1);
        var y0 = (int)Math.Max(0, Math.Min(ay, by) - half - 1);
        var y1 = (int)Math.Min(Height - 1, Math.Max(ay, by) + half + 1);
        var dx = bx - ax;
        var dy = by - ay;
        var length = dx * dx + dy * dy;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var px = x + 0.5f - ax;
                var py = y + 0.5f - ay;
                var t = length > 0 ? Math.Clamp((px * dx + py * dy) / length, 0, 1) : 0;
                var ex = px - t * dx;
                var ey = py - t * dy;
                var d = MathF.Sqrt(ex * ex + ey * ey) - half;
                Blend(x, y, c, alpha * Math.Clamp(0.5f - d, 0, 1));
            }
        }
    }

    /// <summary>A filled polygon (any shape, even-odd), its edges smoothed by sampling each edge pixel four times.</summary>
    public void Polygon(ReadOnlySpan<float> points, (float R, float G, float B) c, float alpha = 1)
    {
        var n = points.Length / 2;
        if (n < 3)
        {
            return;
        }

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < n; i++)
        {
            minX = Math.Min(minX, points[2 * i]);
            maxX = Math.Max(maxX, points[2 * i]);
            minY = Math.Min(minY, points[2 * i + 1]);
            maxY = Math.Max(maxY, points[2 * i + 1]);
        }

        var x0 = (int)Math.Max(0, MathF.Floor(minX));
        var x1 = (int)Math.Min(Width - 1, MathF.Ceiling(maxX));
        var y0 = (int)Math.Max(0, MathF.Floor(minY));
        var y1 = (int)Math.Min(Height - 1, MathF.Ceiling(maxY));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var inside = 0;
                for (var s = 0; s < 4; s++)
                {
                    var sx = x + 0.25f + 0.5f * (s & 1);
                    var sy = y + 0.25f + 0.5f * (s >> 1);
                    if (Inside(points, sx, sy))
                    {
                        inside++;
                    }
                }

                Blend(x, y, c, alpha * inside / 4f);
            }
        }
    }

    /// <summary>Fills every column below the height <paramref name="top"/> gives it (in pixels), down to <paramref name="bottom"/>, with soft tops.</summary>
    public void Silhouette(Func<float, float> top, float bottom, (float R, float G, float B) c, float alpha = 1)
    {
        for (var x = 0; x < Width; x++)
        {
            var edge = top(x + 0.5f);
            var y0 = (int)Math.Max(0, MathF.Floor(edge));
            var y1 = (int)Math.Min(Height - 1, MathF.Ceiling(bottom));
            for (var y = y0; y <= y1; y++)
            {
                var cover = Math.Clamp(y + 1 - edge, 0, 1) * Math.Clamp(bottom - y, 0, 1);
                Blend(x, y, c, alpha * cover);
            }
        }
    }

    /// <summary>Paints every pixel from a function of its position that returns a colour and how much of it to lay over.</summary>
    public void Each(int y0, int y1, Func<int, int, ((float R, float G, float B) Color, float Alpha)> paint)
    {
        y0 = Math.Max(0, y0);
        y1 = Math.Min(Height - 1, y1);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (color, alpha) = paint(x, y);
                Blend(x, y, color, alpha);
            }
        }
    }

    /// <summary>Darkens the edges, more at the corners.</summary>
    public void Vignette(float strength, float centreY)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var dx = (x + 0.5f) / Width - 0.5f;
                var dy = (y + 0.5f) / Height - centreY;
                var k = 1 - strength * Math.Min(1, (dx * dx * 2.2f + dy * dy * 1.2f) * 2f);
                var i = y * Width + x;
                _r[i] *= k;
                _g[i] *= k;
                _b[i] *= k;
            }
        }
    }

    /// <summary>Writes the picture as opaque 8-bit RGBA, with a touch of ordered dither so gradients do not band.</summary>
    public void WriteTo(Span<byte> rgba)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = y * Width + x;
                var dither = (Bayer[(y & 3) * 4 + (x & 3)] - 7.5f) / 16f / 255f;
                rgba[4 * i] = Rgba.ToByte(_r[i] + dither);
                rgba[4 * i + 1] = Rgba.ToByte(_g[i] + dither);
                rgba[4 * i + 2] = Rgba.ToByte(_b[i] + dither);
                rgba[4 * i + 3] = 255;
            }
        }
    }

    private static readonly float[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    public static (float R, float G, float B) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t) =>
        (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    public static (float R, float G, float B) Scale((float R, float G, float B) a, float k) => (a.R * k, a.G * k, a.B * k);

    public static float Smooth(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static bool Inside(ReadOnlySpan<float> points, float x, float y)
    {
        var n = points.Length / 2;
        var inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var xi = points[2 * i];
            var yi = points[2 * i + 1];
            var xj = points[2 * j];
            var yj = points[2 * j + 1];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
