using Platform;

namespace Posebox.Figures;

/// <summary>
/// The flourish of a struck pose, fading within a beat: a burst of rays from the hand that leads
/// the move (from the chest for the special pose, a great star of them), and an arrow glyph by
/// the head pointing the way of the move, popping in and drifting up. Every point is kept inside
/// the figure's rectangle, so an accent never spills off the stage. Allocates nothing.
/// </summary>
public static class PoseAccent
{
    private static readonly Color White = new(1, 1, 1, 1);

    /// <summary>The rays, drawn behind the figure; <paramref name="age"/> runs 0 to 1 over the accent's life.</summary>
    public static void Burst(DrawList list, RectF bounds, float x, float y, float reach, int direct, float age, Color color)
    {
        if (age is < 0 or >= 1)
        {
            return;
        }

        var special = direct == 5;
        var rays = special ? 16 : 9;
        var grow = 1 - (1 - age) * (1 - age);
        var fade = 1 - age;
        var inner = reach * (0.25f + 0.75f * grow);
        var outer = inner + reach * (special ? 1.6f : 0.7f) * fade;
        var width = reach * (special ? 0.2f : 0.16f) * fade;
        var spin = special ? age * 0.6f : 0f;
        var main = color.WithAlpha(0.85f * fade);
        var core = White.WithAlpha(0.7f * fade);
        for (var i = 0; i < rays; i++)
        {
            var a = spin + i * 2 * MathF.PI / rays;
            var (s, c) = MathF.SinCos(a);
            var length = i % 2 == 0 ? outer : inner + (outer - inner) * 0.6f;
            Triangle(list, bounds, x + c * inner - s * width, y + s * inner + c * width, x + c * inner + s * width, y + s * inner - c * width, x + c * length, y + s * length, main);
            Triangle(list, bounds, x + c * inner - s * width * 0.4f, y + s * inner + c * width * 0.4f, x + c * inner + s * width * 0.4f, y + s * inner - c * width * 0.4f, x + c * (inner + (length - inner) * 0.6f), y + s * (inner + (length - inner) * 0.6f), core);
        }

        if (special)
        {
            var ring = reach * (0.6f + 2.2f * grow);
            var rx = Math.Min(ring, Math.Min(x - bounds.X, bounds.Right - x));
            var ry = Math.Min(ring, Math.Min(y - bounds.Y, bounds.Bottom - y));
            list.Ellipse(new RectF(x - rx, y - ry, 2 * rx, 2 * ry), color.WithAlpha(0.25f * fade));
        }
    }

    /// <summary>An arrow glyph pointing the way of <paramref name="direct"/> (1 left, 2 down, 3 up, 4 right, 5 a star), centred at (x, y).</summary>
    public static void Arrow(DrawList list, RectF bounds, float x, float y, float size, int direct, float age, Color color, Color ink)
    {
        if (age is < 0 or >= 1 || direct is < 1 or > 5)
        {
            return;
        }

        // It pops in a size larger, settles, drifts up and fades.
        var pop = age < 0.15f ? 1.35f - age / 0.15f * 0.35f : 1f;
        var s = size * pop;
        y -= size * 0.6f * age;
        x = Math.Clamp(x, bounds.X + s * 1.2f, bounds.Right - s * 1.2f);
        y = Math.Clamp(y, bounds.Y + s * 1.2f, bounds.Bottom - s * 1.2f);
        var alpha = age < 0.6f ? 1f : 1 - (age - 0.6f) / 0.4f;
        var fill = color.WithAlpha(alpha);
        var edge = ink.WithAlpha(alpha);
        if (direct == 5)
        {
            Star(list, bounds, x, y, s * 1.25f, edge);
            Star(list, bounds, x, y, s, fill);
            return;
        }

        // Along the arrow (dx, dy), across it (nx, ny).
        var (dx, dy) = direct switch
        {
            1 => (-1f, 0f),
            2 => (0f, 1f),
            3 => (0f, -1f),
            _ => (1f, 0f),
        };
        var nx = -dy;
        var ny = dx;
        var border = s * 0.22f;
        for (var pass = 0; pass < 2; pass++)
        {
            var grow = pass == 0 ? border : 0;
            var c = pass == 0 ? edge : fill;
            var head = s * 0.95f + grow;
            var shaft = s * 0.32f + grow;
            var tipX = x + dx * (s + grow * 1.5f);
            var tipY = y + dy * (s + grow * 1.5f);
            var baseX = x + dx * s * 0.05f;
            var baseY = y + dy * s * 0.05f;
            Triangle(list, bounds, tipX, tipY, baseX + nx * head, baseY + ny * head, baseX - nx * head, baseY - ny * head, c);
            var tailX = x - dx * (s + grow);
            var tailY = y - dy * (s + grow);
            Triangle(list, bounds, baseX + nx * shaft, baseY + ny * shaft, baseX - nx * shaft, baseY - ny * shaft, tailX - nx * shaft, tailY - ny * shaft, c);
            Triangle(list, bounds, baseX + nx * shaft, baseY + ny * shaft, tailX - nx * shaft, tailY - ny * shaft, tailX + nx * shaft, tailY + ny * shaft, c);
        }
    }

    private static void Star(DrawList list, RectF bounds, float x, float y, float r, Color color)
    {
        for (var i = 0; i < 5; i++)
        {
            var a = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            var (s0, c0) = MathF.SinCos(a);
            var (s1, c1) = MathF.SinCos(a + MathF.PI / 5);
            var (s2, c2) = MathF.SinCos(a - MathF.PI / 5);
            Triangle(list, bounds, x + c0 * r, y + s0 * r, x + c2 * r * 0.42f, y + s2 * r * 0.42f, x, y, color);
            Triangle(list, bounds, x + c0 * r, y + s0 * r, x + c1 * r * 0.42f, y + s1 * r * 0.42f, x, y, color);
        }
    }

    /// <summary>A triangle with its corners kept inside the rectangle.</summary>
    private static void Triangle(DrawList list, RectF b, float x0, float y0, float x1, float y1, float x2, float y2, Color color)
    {
        list.Triangle(
            Math.Clamp(x0, b.X, b.Right), Math.Clamp(y0, b.Y, b.Bottom),
            Math.Clamp(x1, b.X, b.Right), Math.Clamp(y1, b.Y, b.Bottom),
            Math.Clamp(x2, b.X, b.Right), Math.Clamp(y2, b.Y, b.Bottom),
            color);
    }
}
