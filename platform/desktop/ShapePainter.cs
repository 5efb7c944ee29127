using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// Fills shapes as quads of raylib's shapes texture, all of one drawing mode, so that a run of
/// shapes of any kind goes to the driver as one draw (raylib starts a new one at every change of
/// mode or texture, and its lines and its circles differ in mode). Curves get as many segments as
/// their size on the window needs to stay within a quarter pixel of the true edge, not a fixed
/// number: a software rasteriser pays for every vertex. Quads wind counter-clockwise on the
/// screen, as raylib's culling wants. Allocates nothing once its point buffer has grown.
/// </summary>
internal sealed class ShapePainter
{
    private const float EdgeError = 0.25f;
    private const int MinSegments = 12;
    private const int MaxSegments = 96;

    private float[] _points = new float[2 * (MaxSegments + 8)];
    private int _pointCount;
    private float _pixelsPerUnit = 1f;
    private uint _texture;
    private float _u;
    private float _v;

    /// <summary>Takes raylib's shapes texture and the scale from canvas units to window pixels; call with the window open.</summary>
    public void Begin(float pixelsPerUnit)
    {
        _pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        var texture = Raylib.GetShapesTexture();
        var source = Raylib.GetShapesTextureRectangle();
        _texture = texture.Id;
        _u = (source.X + source.Width / 2f) / Math.Max(1, texture.Width);
        _v = (source.Y + source.Height / 2f) / Math.Max(1, texture.Height);
    }

    public void Rect(RectF bounds, RColor color)
    {
        var r = Normalised(bounds);
        Start(1, color);
        RectQuad(r.X, r.Y, r.Width, r.Height);
        Finish();
    }

    public void RectOutline(RectF bounds, float thickness, RColor color)
    {
        var r = Normalised(bounds);
        var t = MathF.Abs(thickness);
        if (t > r.Width || t > r.Height)
        {
            t = Math.Min(r.Width, r.Height) / 2f;
        }

        Start(4, color);
        RectQuad(r.X, r.Y, r.Width, t);
        RectQuad(r.X, r.Bottom - t, r.Width, t);
        RectQuad(r.X, r.Y + t, t, r.Height - 2 * t);
        RectQuad(r.Right - t, r.Y + t, t, r.Height - 2 * t);
        Finish();
    }

    public void Circle(float x, float y, float radius, RColor color) => Ellipse(x, y, MathF.Abs(radius), MathF.Abs(radius), color);

    public void Ellipse(RectF bounds, RColor color)
    {
        var r = Normalised(bounds);
        Ellipse(r.X + r.Width / 2f, r.Y + r.Height / 2f, r.Width / 2f, r.Height / 2f, color);
    }

    public void RoundedRect(RectF bounds, float radius, RColor color)
    {
        var r = Normalised(bounds);
        radius = Math.Min(MathF.Abs(radius), Math.Min(r.Width, r.Height) / 2f);
        if (radius * _pixelsPerUnit < EdgeError)
        {
            Rect(r, color);
            return;
        }

        // The outline, corner arcs joined by the straight sides, by increasing angle (clockwise
        // on the screen): bottom right, bottom left, top left, top right.
        var perCorner = Math.Max(2, (Segments(radius) + 3) / 4);
        _pointCount = 0;
        Arc(r.Right - radius, r.Bottom - radius, radius, 0, perCorner);
        Arc(r.X + radius, r.Bottom - radius, radius, 1, perCorner);
        Arc(r.X + radius, r.Y + radius, radius, 2, perCorner);
        Arc(r.Right - radius, r.Y + radius, radius, 3, perCorner);
        Fan(r.X + r.Width / 2f, r.Y + r.Height / 2f, color);
    }

    public void Line(float x1, float y1, float x2, float y2, float thickness, RColor color)
    {
        var dx = x2 - x1;
        var dy = y2 - y1;
        var length = MathF.Sqrt(dx * dx + dy * dy);
        if (!(length > 0) || !(thickness > 0))
        {
            return;
        }

        // A band of the thickness along the segment, square at its ends.
        var scale = thickness / (2 * length);
        var nx = -scale * dy;
        var ny = scale * dx;
        Start(1, color);
        Quad(x1 - nx, y1 - ny, x1 + nx, y1 + ny, x2 + nx, y2 + ny, x2 - nx, y2 - ny);
        Finish();
    }

    public void Triangle(float x1, float y1, float x2, float y2, float x3, float y3, RColor color)
    {
        Start(1, color);
        Quad(x1, y1, x2, y2, x3, y3, x3, y3);
        Finish();
    }

    private void Ellipse(float cx, float cy, float rx, float ry, RColor color)
    {
        if (!(rx > 0) || !(ry > 0))
        {
            return;
        }

        var segments = Segments(Math.Max(rx, ry));
        var step = 2 * Math.PI / segments;
        _pointCount = 0;
        for (var i = 0; i < segments; i++)
        {
            var (sin, cos) = Math.SinCos(i * step);
            Point(cx + rx * (float)cos, cy + ry * (float)sin);
        }

        Fan(cx, cy, color);
    }

    /// <summary>A quarter circle's points, <paramref name="quarter"/> quarters past the positive x axis, ends included.</summary>
    private void Arc(float cx, float cy, float radius, int quarter, int segments)
    {
        var start = quarter * Math.PI / 2;
        var step = Math.PI / 2 / segments;
        for (var i = 0; i <= segments; i++)
        {
            var (sin, cos) = Math.SinCos(start + i * step);
            Point(cx + radius * (float)cos, cy + radius * (float)sin);
        }
    }

    /// <summary>Fills the convex outline in the point buffer from its centre, two of its sides to a quad.</summary>
    private void Fan(float cx, float cy, RColor color)
    {
        var count = _pointCount;
        if (count < 3)
        {
            return;
        }

        var quads = (count + 1) / 2;
        Start(quads, color);
        for (var i = 0; i < count; i += 2)
        {
            // Points run clockwise on the screen, so each quad lists them backwards.
            var a = i;
            var b = (i + 1) % count;
            var c = (i + 2) % count;
            Rlgl.Vertex2f(cx, cy);
            Rlgl.Vertex2f(_points[2 * c], _points[2 * c + 1]);
            Rlgl.Vertex2f(_points[2 * b], _points[2 * b + 1]);
            Rlgl.Vertex2f(_points[2 * a], _points[2 * a + 1]);
        }

        Finish();
    }

    private void Point(float x, float y)
    {
        if (2 * _pointCount + 2 > _points.Length)
        {
            Array.Resize(ref _points, _points.Length * 2);
        }

        _points[2 * _pointCount] = x;
        _points[2 * _pointCount + 1] = y;
        _pointCount++;
    }

    /// <summary>Segments (an even number) for a circle of <paramref name="radius"/> canvas units on the window.</summary>
    private int Segments(float radius)
    {
        var pixels = radius * _pixelsPerUnit;
        if (pixels <= EdgeError * 2)
        {
            return MinSegments;
        }

        var segments = (int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - EdgeError / pixels));
        segments = Math.Clamp(segments, MinSegments, MaxSegments);
        return segments + (segments & 1);
    }

    private void Start(int quads, RColor color)
    {
        Rlgl.CheckRenderBatchLimit(4 * quads);
        Rlgl.SetTexture(_texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(_u, _v);
    }

    private static void Finish()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>An axis-aligned rectangle, top left, bottom left, bottom right, top right.</summary>
    private static void RectQuad(float x, float y, float width, float height)
    {
        if (!(width > 0) || !(height > 0))
        {
            return;
        }

        Rlgl.Vertex2f(x, y);
        Rlgl.Vertex2f(x, y + height);
        Rlgl.Vertex2f(x + width, y + height);
        Rlgl.Vertex2f(x + width, y);
    }

    /// <summary>Four corners in order around a convex quad, either way round; put out counter-clockwise.</summary>
    private static void Quad(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy)
    {
        // On the screen (y down) counter-clockwise turns show as a negative cross product.
        var cross = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
        if (cross > 0)
        {
            (bx, by, dx, dy) = (dx, dy, bx, by);
        }

        Rlgl.Vertex2f(ax, ay);
        Rlgl.Vertex2f(bx, by);
        Rlgl.Vertex2f(cx, cy);
        Rlgl.Vertex2f(dx, dy);
    }

    private static RectF Normalised(RectF rect) => new(
        MathF.Min(rect.X, rect.X + rect.Width),
        MathF.Min(rect.Y, rect.Y + rect.Height),
        MathF.Abs(rect.Width),
        MathF.Abs(rect.Height));
}
