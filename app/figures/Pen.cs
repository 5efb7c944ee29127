using Platform;

namespace Posebox.Figures;

/// <summary>
/// Draws in a figure's own units (x to the right, y down, the floor at 0) into a draw list, placed
/// at <see cref="X"/>, <see cref="Y"/> and scaled by <see cref="Scale"/>. Besides plain shapes it
/// draws inked ones: an outline of <see cref="Ink"/>, then the shape in its shade colour, then the
/// shape again a little smaller and nudged up and left, so a rim of shade stays on the lower right
/// as if lit from the upper left. Star-shaped polygons are filled as fans from their centre; their
/// outlines are the polygon pushed out along its mitres. Allocates nothing.
/// </summary>
public struct Pen
{
    /// <summary>Corners a polygon may have.</summary>
    public const int MaxCorners = 16;

    public DrawList List;
    public float X;
    public float Y;
    public float Scale;

    /// <summary>Outline thickness, in figure units.</summary>
    public float Ink;

    public Color InkColor;

    /// <summary>When not transparent, every shape is drawn in this colour instead of its own: the figure's silhouette, for a glow behind it.</summary>
    public Color Solid;

    public Pen(DrawList list, float x, float y, float scale, float ink, Color inkColor)
    {
        List = list;
        X = x;
        Y = y;
        Scale = scale;
        Ink = ink;
        InkColor = inkColor;
    }

    public readonly float MapX(float x) => X + x * Scale;

    public readonly float MapY(float y) => Y + y * Scale;

    public readonly void Circle(float x, float y, float r, Color color)
    {
        if (r > 0)
        {
            List.Circle(MapX(x), MapY(y), r * Scale, Tint(color));
        }
    }

    public readonly void Ellipse(float cx, float cy, float rx, float ry, Color color)
    {
        if (rx > 0 && ry > 0)
        {
            List.Ellipse(new RectF(MapX(cx - rx), MapY(cy - ry), 2 * rx * Scale, 2 * ry * Scale), Tint(color));
        }
    }

    public readonly void Rect(float x, float y, float w, float h, Color color)
    {
        if (w > 0 && h > 0)
        {
            List.Rect(new RectF(MapX(x), MapY(y), w * Scale, h * Scale), Tint(color));
        }
    }

    public readonly void RoundRect(float cx, float cy, float rx, float ry, float radius, Color color)
    {
        if (rx > 0 && ry > 0)
        {
            List.RoundedRect(new RectF(MapX(cx - rx), MapY(cy - ry), 2 * rx * Scale, 2 * ry * Scale), radius * Scale, Tint(color));
        }
    }

    public readonly void Line(float x0, float y0, float x1, float y1, float width, Color color)
    {
        List.Line(MapX(x0), MapY(y0), MapX(x1), MapY(y1), width * Scale, Tint(color));
    }

    /// <summary>A line with round ends.</summary>
    public readonly void Stroke(float x0, float y0, float x1, float y1, float width, Color color)
    {
        Line(x0, y0, x1, y1, width, color);
        Circle(x0, y0, width / 2, color);
        Circle(x1, y1, width / 2, color);
    }

    public readonly void Triangle(float x0, float y0, float x1, float y1, float x2, float y2, Color color)
    {
        List.Triangle(MapX(x0), MapY(y0), MapX(x1), MapY(y1), MapX(x2), MapY(y2), Tint(color));
    }

    /// <summary>A limb: round ends of radius <paramref name="r0"/> and <paramref name="r1"/> joined by straight sides.</summary>
    public readonly void Capsule(float x0, float y0, float r0, float x1, float y1, float r1, Color color)
    {
        Circle(x0, y0, r0, color);
        Circle(x1, y1, r1, color);
        var dx = x1 - x0;
        var dy = y1 - y0;
        var length = MathF.Sqrt(dx * dx + dy * dy);
        if (!(length > 1e-4f))
        {
            return;
        }

        var nx = -dy / length;
        var ny = dx / length;
        var ax = x0 + nx * r0;
        var ay = y0 + ny * r0;
        var bx = x0 - nx * r0;
        var by = y0 - ny * r0;
        var cx = x1 - nx * r1;
        var cy = y1 - ny * r1;
        var ex = x1 + nx * r1;
        var ey = y1 + ny * r1;
        Triangle(ax, ay, bx, by, cx, cy, color);
        Triangle(ax, ay, cx, cy, ex, ey, color);
    }

    public readonly void InkedCircle(float x, float y, float r, Color fill)
    {
        var d = r * 0.16f;
        Circle(x, y, r + Ink, InkColor);
        Circle(x, y, r, Shade(fill));
        Circle(x - d * 0.7f, y - d * 0.7f, r - d, fill);
    }

    public readonly void InkedEllipse(float cx, float cy, float rx, float ry, Color fill)
    {
        var d = MathF.Min(rx, ry) * 0.16f;
        Ellipse(cx, cy, rx + Ink, ry + Ink, InkColor);
        Ellipse(cx, cy, rx, ry, Shade(fill));
        Ellipse(cx - d * 0.7f, cy - d * 0.7f, rx - d, ry - d, fill);
    }

    public readonly void InkedRoundRect(float cx, float cy, float rx, float ry, float radius, Color fill)
    {
        var d = MathF.Min(rx, ry) * 0.14f;
        RoundRect(cx, cy, rx + Ink, ry + Ink, radius + Ink, InkColor);
        RoundRect(cx, cy, rx, ry, radius, Shade(fill));
        RoundRect(cx - d * 0.7f, cy - d * 0.7f, rx - d, ry - d, MathF.Max(0, radius - d), fill);
    }

    public readonly void InkedCapsule(float x0, float y0, float r0, float x1, float y1, float r1, Color fill)
    {
        var d = MathF.Min(r0, r1) * 0.3f;
        Capsule(x0, y0, r0 + Ink, x1, y1, r1 + Ink, InkColor);
        Capsule(x0, y0, r0, x1, y1, r1, Shade(fill));
        Capsule(x0 - d * 0.7f, y0 - d * 0.7f, r0 - d, x1 - d * 0.7f, y1 - d * 0.7f, r1 - d, fill);
    }

    /// <summary>
    /// A limb of two segments bending at a joint, inked as one: both outlines first, then both
    /// fills, so no seam shows at the joint; the second segment's colour covers the first's there.
    /// </summary>
    public readonly void InkedLimb(float x0, float y0, float r0, float x1, float y1, float r1, float x2, float y2, float r2, Color first, Color second)
    {
        Capsule(x0, y0, r0 + Ink, x1, y1, r1 + Ink, InkColor);
        Capsule(x1, y1, r1 + Ink, x2, y2, r2 + Ink, InkColor);
        Capsule(x0, y0, r0, x1, y1, r1, Shade(first));
        Capsule(x1, y1, r1, x2, y2, r2, Shade(second));
        var d = MathF.Min(r0, MathF.Min(r1, r2)) * 0.3f;
        var n = d * 0.7f;
        Capsule(x0 - n, y0 - n, r0 - d, x1 - n, y1 - n, r1 - d, first);
        Capsule(x1 - n, y1 - n, r1 - d, x2 - n, y2 - n, r2 - d, second);
    }

    /// <summary>A star-shaped polygon filled from the mean of its corners; <paramref name="points"/> holds x, y pairs.</summary>
    public readonly void Polygon(ReadOnlySpan<float> points, Color color)
    {
        var n = points.Length / 2;
        if (n < 3)
        {
            return;
        }

        Centre(points, out var cx, out var cy);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Triangle(cx, cy, points[2 * i], points[2 * i + 1], points[2 * j], points[2 * j + 1], color);
        }
    }

    /// <summary>A polygon with an outline and a shaded rim; <paramref name="shade"/> is how deep the rim is, in figure units.</summary>
    public readonly void InkedPolygon(ReadOnlySpan<float> points, Color fill, float shade)
    {
        var n = points.Length / 2;
        if (n < 3 || n > MaxCorners)
        {
            return;
        }

        Span<float> moved = stackalloc float[2 * n];
        Offset(points, Ink, moved);
        Polygon(moved, InkColor);
        Polygon(points, Shade(fill));
        Offset(points, -shade, moved);
        for (var i = 0; i < n; i++)
        {
            moved[2 * i] -= shade * 0.7f;
            moved[2 * i + 1] -= shade * 0.7f;
        }

        Polygon(moved, fill);
    }

    /// <summary>The polygon pushed out (in when negative) by <paramref name="by"/> along its corners' mitres.</summary>
    public static void Offset(ReadOnlySpan<float> points, float by, Span<float> into)
    {
        var n = points.Length / 2;
        Centre(points, out var cx, out var cy);
        for (var i = 0; i < n; i++)
        {
            var p = (i + n - 1) % n;
            var q = (i + 1) % n;
            var (ax, ay) = Normal(points[2 * p], points[2 * p + 1], points[2 * i], points[2 * i + 1], cx, cy);
            var (bx, by2) = Normal(points[2 * i], points[2 * i + 1], points[2 * q], points[2 * q + 1], cx, cy);
            var mx = ax + bx;
            var my = ay + by2;
            var dot = ax * bx + ay * by2;
            var k = by / MathF.Max(0.25f, 1 + dot);
            mx *= k;
            my *= k;

            // Sharp corners would shoot far out along their mitre; two and a half times is plenty.
            var length = MathF.Sqrt(mx * mx + my * my);
            var limit = 2.5f * MathF.Abs(by);
            if (length > limit)
            {
                mx *= limit / length;
                my *= limit / length;
            }

            into[2 * i] = points[2 * i] + mx;
            into[2 * i + 1] = points[2 * i + 1] + my;
        }
    }

    private readonly Color Tint(Color color) => Solid.A > 0 ? new Color(Solid.R, Solid.G, Solid.B, Solid.A * color.A) : color;

    /// <summary>The colour of a shape's shaded side.</summary>
    public static Color Shade(Color c) => new(c.R * 0.74f, c.G * 0.72f, c.B * 0.8f, c.A);

    /// <summary>A lighter touch of a colour, for highlights.</summary>
    public static Color Light(Color c, float amount = 0.45f) => Color.Lerp(c, new Color(1, 1, 1, c.A), amount);

    private static void Centre(ReadOnlySpan<float> points, out float cx, out float cy)
    {
        var n = points.Length / 2;
        cx = 0;
        cy = 0;
        for (var i = 0; i < n; i++)
        {
            cx += points[2 * i];
            cy += points[2 * i + 1];
        }

        cx /= n;
        cy /= n;
    }

    /// <summary>The unit normal of the edge a-b that points away from the centre.</summary>
    private static (float X, float Y) Normal(float ax, float ay, float bx, float by, float cx, float cy)
    {
        var dx = bx - ax;
        var dy = by - ay;
        var length = MathF.Sqrt(dx * dx + dy * dy);
        if (!(length > 1e-5f))
        {
            return (0, 0);
        }

        var nx = dy / length;
        var ny = -dx / length;
        if (nx * ((ax + bx) / 2 - cx) + ny * ((ay + by) / 2 - cy) < 0)
        {
            nx = -nx;
            ny = -ny;
        }

        return (nx, ny);
    }
}
