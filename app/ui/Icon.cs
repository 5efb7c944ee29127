using Platform;

namespace Posebox.UI;

/// <summary>Draws a glyph centred in its object's rectangle, from plain shapes.</summary>
public sealed class Icon : Component, IDrawable
{
    public Glyph Glyph { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Size of the glyph as a share of the smaller side of the rectangle.</summary>
    public float Scale { get; set; } = 0.5f;

    public void Draw(DrawList list, RectF bounds) => Paint(list, Glyph, bounds, Scale, Color);

    /// <summary>Draws <paramref name="glyph"/> centred in <paramref name="bounds"/>, <paramref name="scale"/> of its smaller side.</summary>
    public static void Paint(DrawList list, Glyph glyph, RectF bounds, float scale, Color color)
    {
        var s = Math.Min(bounds.Width, bounds.Height) * scale;
        var cx = bounds.X + bounds.Width / 2;
        var cy = bounds.Y + bounds.Height / 2;
        var h = s / 2;
        var c = color;
        switch (glyph)
        {
            case Glyph.Play:
                list.Triangle(cx - h * 0.7f, cy - h, cx - h * 0.7f, cy + h, cx + h, cy, c);
                break;
            case Glyph.Pause:
                list.RoundedRect(new RectF(cx - h * 0.8f, cy - h, h * 0.55f, s), h * 0.12f, c);
                list.RoundedRect(new RectF(cx + h * 0.25f, cy - h, h * 0.55f, s), h * 0.12f, c);
                break;
            case Glyph.Previous:
                list.Rect(new RectF(cx - h, cy - h * 0.8f, h * 0.25f, h * 1.6f), c);
                list.Triangle(cx + h * 0.9f, cy - h * 0.8f, cx + h * 0.9f, cy + h * 0.8f, cx - h * 0.6f, cy, c);
                break;
            case Glyph.Next:
                list.Rect(new RectF(cx + h * 0.75f, cy - h * 0.8f, h * 0.25f, h * 1.6f), c);
                list.Triangle(cx - h * 0.9f, cy - h * 0.8f, cx - h * 0.9f, cy + h * 0.8f, cx + h * 0.6f, cy, c);
                break;
            case Glyph.Shuffle:
                list.Line(cx - h, cy - h * 0.5f, cx + h * 0.6f, cy + h * 0.5f, s * 0.1f, c);
                list.Line(cx - h, cy + h * 0.5f, cx + h * 0.6f, cy - h * 0.5f, s * 0.1f, c);
                list.Triangle(cx + h * 0.5f, cy + h * 0.15f, cx + h * 0.5f, cy + h * 0.85f, cx + h, cy + h * 0.5f, c);
                list.Triangle(cx + h * 0.5f, cy - h * 0.85f, cx + h * 0.5f, cy - h * 0.15f, cx + h, cy - h * 0.5f, c);
                break;
            case Glyph.Loop:
                list.Line(cx - h, cy - h * 0.45f, cx + h * 0.7f, cy - h * 0.45f, s * 0.1f, c);
                list.Line(cx + h, cy + h * 0.45f, cx - h * 0.7f, cy + h * 0.45f, s * 0.1f, c);
                list.Line(cx - h, cy - h * 0.45f, cx - h, cy + h * 0.1f, s * 0.1f, c);
                list.Line(cx + h, cy + h * 0.45f, cx + h, cy - h * 0.1f, s * 0.1f, c);
                list.Triangle(cx + h * 0.5f, cy - h * 0.8f, cx + h * 0.5f, cy - h * 0.1f, cx + h, cy - h * 0.45f, c);
                list.Triangle(cx - h * 0.5f, cy + h * 0.8f, cx - h * 0.5f, cy + h * 0.1f, cx - h, cy + h * 0.45f, c);
                break;
            case Glyph.Left:
                Arrow(list, cx, cy, h, -1, 0, c);
                break;
            case Glyph.Right:
                Arrow(list, cx, cy, h, 1, 0, c);
                break;
            case Glyph.Up:
                Arrow(list, cx, cy, h, 0, -1, c);
                break;
            case Glyph.Down:
                Arrow(list, cx, cy, h, 0, 1, c);
                break;
            case Glyph.Note:
                list.Circle(cx - h * 0.35f, cy + h * 0.55f, h * 0.38f, c);
                list.Rect(new RectF(cx - h * 0.05f, cy - h, h * 0.16f, h * 1.55f), c);
                list.Triangle(cx + h * 0.1f, cy - h, cx + h * 0.75f, cy - h * 0.55f, cx + h * 0.1f, cy - h * 0.35f, c);
                break;
            case Glyph.Person:
                list.Circle(cx, cy - h * 0.45f, h * 0.42f, c);
                list.RoundedRect(new RectF(cx - h * 0.75f, cy + h * 0.1f, h * 1.5f, h * 0.9f), h * 0.4f, c);
                break;
            case Glyph.List:
                for (var i = 0; i < 3; i++)
                {
                    var y = cy - h * 0.7f + i * h * 0.7f;
                    list.Circle(cx - h * 0.8f, y, h * 0.13f, c);
                    list.RoundedRect(new RectF(cx - h * 0.5f, y - h * 0.1f, h * 1.5f, h * 0.2f), h * 0.1f, c);
                }

                break;
            case Glyph.Lock:
                list.RoundedRect(new RectF(cx - h * 0.75f, cy - h * 0.1f, h * 1.5f, h * 1.1f), h * 0.15f, c);
                list.Line(cx - h * 0.45f, cy - h * 0.1f, cx - h * 0.45f, cy - h * 0.55f, s * 0.1f, c);
                list.Line(cx + h * 0.45f, cy - h * 0.1f, cx + h * 0.45f, cy - h * 0.55f, s * 0.1f, c);
                list.Line(cx - h * 0.45f, cy - h * 0.55f, cx + h * 0.45f, cy - h * 0.55f, s * 0.1f, c);
                break;
            case Glyph.Speaker:
                list.Rect(new RectF(cx - h, cy - h * 0.35f, h * 0.5f, h * 0.7f), c);
                list.Triangle(cx - h * 0.5f, cy - h * 0.35f, cx + h * 0.2f, cy - h, cx + h * 0.2f, cy + h, c);
                list.Triangle(cx - h * 0.5f, cy - h * 0.35f, cx + h * 0.2f, cy + h, cx - h * 0.5f, cy + h * 0.35f, c);
                list.Line(cx + h * 0.5f, cy - h * 0.4f, cx + h * 0.5f, cy + h * 0.4f, s * 0.08f, c);
                list.Line(cx + h * 0.8f, cy - h * 0.7f, cx + h * 0.8f, cy + h * 0.7f, s * 0.08f, c);
                break;
            case Glyph.Music:
                list.Circle(cx - h * 0.55f, cy + h * 0.6f, h * 0.3f, c);
                list.Circle(cx + h * 0.6f, cy + h * 0.4f, h * 0.3f, c);
                list.Rect(new RectF(cx - h * 0.35f, cy - h * 0.8f, h * 0.14f, h * 1.4f), c);
                list.Rect(new RectF(cx + h * 0.8f, cy - h, h * 0.14f, h * 1.4f), c);
                list.Line(cx - h * 0.3f, cy - h * 0.75f, cx + h * 0.9f, cy - h * 0.95f, s * 0.14f, c);
                break;
        }
    }

    private static void Arrow(DrawList list, float cx, float cy, float h, int dx, int dy, Color c)
    {
        // An arrow pointing along (dx, dy): a head triangle and a shaft.
        var px = -dy;
        var py = dx;
        list.Triangle(cx + dx * h, cy + dy * h, cx + px * h * 0.85f, cy + py * h * 0.85f, cx - px * h * 0.85f, cy - py * h * 0.85f, c);
        var sx = Math.Abs(dx) > 0 ? h * 0.9f : h * 0.5f;
        var sy = Math.Abs(dy) > 0 ? h * 0.9f : h * 0.5f;
        var bx = cx - dx * h * 0.9f;
        var by = cy - dy * h * 0.9f;
        list.Rect(new RectF(Math.Min(bx, cx) - (dx == 0 ? sx / 2 : 0), Math.Min(by, cy) - (dy == 0 ? sy / 2 : 0), dx == 0 ? sx : h * 0.9f, dy == 0 ? sy : h * 0.9f), c);
    }
}
