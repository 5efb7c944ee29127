using Platform;

namespace Posebox.Tests.Presentation;

/// <summary>
/// A small software painter of draw lists for tests: the shapes the figures and the stage use
/// (rectangles, rounded and outlined ones, circles, ellipses, lines, triangles) blended over a
/// plain background into a picture of RGB channels, each pixel sampled on a 4 x 4 grid for its
/// edges, clips obeyed. Text and sprites are not painted. It draws what the window draws closely
/// enough to compare pictures, not to the pixel.
/// </summary>
public sealed class DrawListRaster
{
    private const int Samples = 4;

    private readonly float[] _r;
    private readonly float[] _g;
    private readonly float[] _b;

    // How much of each pixel the shapes cover, 0 to 1: what is figure and what is background.
    private readonly float[] _cover;
    private readonly RectF _view;
    private readonly float _scaleX;
    private readonly float _scaleY;

    /// <summary>A picture of <paramref name="width"/> x <paramref name="height"/> pixels of the canvas rectangle <paramref name="view"/>.</summary>
    public DrawListRaster(int width, int height, RectF view, Color background)
    {
        Width = width;
        Height = height;
        _view = view;
        _scaleX = width / view.Width;
        _scaleY = height / view.Height;
        _r = new float[width * height];
        _g = new float[width * height];
        _b = new float[width * height];
        _cover = new float[width * height];
        Array.Fill(_r, background.R);
        Array.Fill(_g, background.G);
        Array.Fill(_b, background.B);
    }

    public int Width { get; }

    public int Height { get; }

    public (float R, float G, float B) this[int x, int y] => (_r[y * Width + x], _g[y * Width + x], _b[y * Width + x]);

    public static DrawListRaster Of(ReadOnlySpan<DrawCommand> commands, int width, int height, RectF view, Color background)
    {
        var raster = new DrawListRaster(width, height, view, background);
        raster.Paint(commands);
        return raster;
    }

    /// <summary>A picture of <paramref name="rows"/> rows of 8-bit RGBA pixels from row <paramref name="top"/> on.</summary>
    public static DrawListRaster FromRgba(ReadOnlySpan<byte> rgba, int width, int top, int rows)
    {
        var raster = new DrawListRaster(width, rows, new RectF(0, 0, width, rows), Color.Black);
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = ((y + top) * width + x) * 4;
                var i = y * width + x;
                raster._r[i] = rgba[p] / 255f;
                raster._g[i] = rgba[p + 1] / 255f;
                raster._b[i] = rgba[p + 2] / 255f;
                raster._cover[i] = 1;
            }
        }

        return raster;
    }

    public void Paint(ReadOnlySpan<DrawCommand> commands)
    {
        var clips = new Stack<RectF>();
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                case DrawKind.ClipPush:
                    clips.Push(clips.Count > 0 ? Intersect(clips.Peek(), c.Bounds) : c.Bounds);
                    continue;
                case DrawKind.ClipPop:
                    if (clips.Count > 0)
                    {
                        clips.Pop();
                    }

                    continue;
                case DrawKind.Text or DrawKind.Sprite:
                    continue;
            }

            var clip = clips.Count > 0 ? clips.Peek() : _view;
            Fill(in c, Intersect(Extent(in c), clip));
        }
    }

    /// <summary>The mean of each channel over a block of pixels, the picture made smaller by whole blocks.</summary>
    public DrawListRaster Shrunk(int block)
    {
        var small = new DrawListRaster(Width / block, Height / block, _view, Color.Black);
        for (var y = 0; y < small.Height; y++)
        {
            for (var x = 0; x < small.Width; x++)
            {
                float r = 0, g = 0, b = 0;
                for (var dy = 0; dy < block; dy++)
                {
                    for (var dx = 0; dx < block; dx++)
                    {
                        var (pr, pg, pb) = this[x * block + dx, y * block + dy];
                        r += pr;
                        g += pg;
                        b += pb;
                    }
                }

                float cover = 0;
                for (var dy = 0; dy < block; dy++)
                {
                    for (var dx = 0; dx < block; dx++)
                    {
                        cover += _cover[(y * block + dy) * Width + x * block + dx];
                    }
                }

                var n = block * block;
                var i = y * small.Width + x;
                small._r[i] = r / n;
                small._g[i] = g / n;
                small._b[i] = b / n;
                small._cover[i] = cover / n;
            }
        }

        return small;
    }

    /// <summary>
    /// The mean absolute difference of two pictures of one size, per colour channel, over the
    /// pixels that either picture's shapes cover (a pixel counts as much as the more covered of
    /// the two covers it): 0 alike, 1 black against white. A picture painted from pixels is
    /// covered everywhere, so for two of those it is the plain mean over the picture.
    /// </summary>
    public static double Distance(DrawListRaster a, DrawListRaster b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
        {
            throw new ArgumentException("pictures of different sizes: " + a.Width + "x" + a.Height + " and " + b.Width + "x" + b.Height);
        }

        double sum = 0;
        double covered = 0;
        for (var i = 0; i < a._r.Length; i++)
        {
            sum += Math.Abs(a._r[i] - b._r[i]) + Math.Abs(a._g[i] - b._g[i]) + Math.Abs(a._b[i] - b._b[i]);
            covered += Math.Max(a._cover[i], b._cover[i]);
        }

        return covered > 0 ? sum / (3.0 * covered) : 0;
    }

    /// <summary>How much of pixel (<paramref name="x"/>, <paramref name="y"/>) the shapes cover, 0 to 1.</summary>
    public float CoverAt(int x, int y) => _cover[y * Width + x];

    /// <summary>How much of the picture the shapes cover, 0 to 1.</summary>
    public double Covered => _cover.Average();

    /// <summary>
    /// How much two pictures' shapes overlap, by outline alone: the pixels at least half covered
    /// in both over those at least half covered in either (1 one outline, 0 none shared).
    /// </summary>
    public static double IntersectionOverUnion(DrawListRaster a, DrawListRaster b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
        {
            throw new ArgumentException("pictures of different sizes: " + a.Width + "x" + a.Height + " and " + b.Width + "x" + b.Height);
        }

        var both = 0;
        var either = 0;
        for (var i = 0; i < a._cover.Length; i++)
        {
            var inA = a._cover[i] >= 0.5f;
            var inB = b._cover[i] >= 0.5f;
            both += inA && inB ? 1 : 0;
            either += inA || inB ? 1 : 0;
        }

        return either > 0 ? (double)both / either : 0;
    }

    private void Fill(in DrawCommand c, RectF area)
    {
        if (!(area.Width > 0 && area.Height > 0) || c.Color.A <= 0)
        {
            return;
        }

        var x0 = Math.Max(0, (int)MathF.Floor((area.X - _view.X) * _scaleX));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling((area.Right - _view.X) * _scaleX));
        var y0 = Math.Max(0, (int)MathF.Floor((area.Y - _view.Y) * _scaleY));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling((area.Bottom - _view.Y) * _scaleY));
        for (var py = y0; py <= y1; py++)
        {
            for (var px = x0; px <= x1; px++)
            {
                var inside = 0;
                for (var s = 0; s < Samples * Samples; s++)
                {
                    var x = _view.X + (px + (s % Samples + 0.5f) / Samples) / _scaleX;
                    var y = _view.Y + (py + (s / Samples + 0.5f) / Samples) / _scaleY;
                    if (x >= area.X && x < area.Right && y >= area.Y && y < area.Bottom && Inside(in c, x, y))
                    {
                        inside++;
                    }
                }

                if (inside == 0)
                {
                    continue;
                }

                var alpha = c.Color.A * inside / (Samples * Samples);
                var i = py * Width + px;
                _r[i] += (c.Color.R - _r[i]) * alpha;
                _g[i] += (c.Color.G - _g[i]) * alpha;
                _b[i] += (c.Color.B - _b[i]) * alpha;
                _cover[i] += (1 - _cover[i]) * alpha;
            }
        }
    }

    private static bool Inside(in DrawCommand c, float x, float y)
    {
        switch (c.Kind)
        {
            case DrawKind.Rect:
                return true;
            case DrawKind.RoundedRect:
            {
                var b = Normalised(c.Bounds);
                var r = Math.Min(Math.Abs(c.Radius), Math.Min(b.Width, b.Height) / 2);
                var dx = Math.Max(Math.Max(b.X + r - x, x - (b.Right - r)), 0);
                var dy = Math.Max(Math.Max(b.Y + r - y, y - (b.Bottom - r)), 0);
                return dx * dx + dy * dy <= r * r;
            }

            case DrawKind.RectOutline:
            {
                var b = Normalised(c.Bounds);
                var t = Math.Abs(c.Thickness);
                return x < b.X + t || x >= b.Right - t || y < b.Y + t || y >= b.Bottom - t;
            }

            case DrawKind.Circle:
            {
                var dx = x - c.X;
                var dy = y - c.Y;
                return dx * dx + dy * dy <= c.Radius * c.Radius;
            }

            case DrawKind.Ellipse:
            {
                var b = Normalised(c.Bounds);
                var dx = (x - (b.X + b.Width / 2)) / (b.Width / 2);
                var dy = (y - (b.Y + b.Height / 2)) / (b.Height / 2);
                return dx * dx + dy * dy <= 1;
            }

            case DrawKind.Line:
            {
                var dx = c.X2 - c.X;
                var dy = c.Y2 - c.Y;
                var length = dx * dx + dy * dy;
                if (!(length > 0))
                {
                    return false;
                }

                var t = ((x - c.X) * dx + (y - c.Y) * dy) / length;
                var across = Math.Abs((x - c.X) * dy - (y - c.Y) * dx) / MathF.Sqrt(length);
                return t is >= 0 and <= 1 && across <= c.Thickness / 2;
            }

            case DrawKind.Triangle:
            {
                var d1 = Cross(x, y, c.X, c.Y, c.X2, c.Y2);
                var d2 = Cross(x, y, c.X2, c.Y2, c.X3, c.Y3);
                var d3 = Cross(x, y, c.X3, c.Y3, c.X, c.Y);
                var negative = d1 < 0 || d2 < 0 || d3 < 0;
                var positive = d1 > 0 || d2 > 0 || d3 > 0;
                return !(negative && positive);
            }

            default:
                return false;
        }
    }

    /// <summary>What a command may paint over, in canvas units.</summary>
    public static RectF Extent(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Circle:
                return new RectF(c.X - Math.Abs(c.Radius), c.Y - Math.Abs(c.Radius), 2 * Math.Abs(c.Radius), 2 * Math.Abs(c.Radius));
            case DrawKind.Line:
            {
                var half = Math.Abs(c.Thickness) / 2;
                var left = Math.Min(c.X, c.X2) - half;
                var top = Math.Min(c.Y, c.Y2) - half;
                return new RectF(left, top, Math.Max(c.X, c.X2) + half - left, Math.Max(c.Y, c.Y2) + half - top);
            }

            case DrawKind.Triangle:
            {
                var left = Math.Min(c.X, Math.Min(c.X2, c.X3));
                var top = Math.Min(c.Y, Math.Min(c.Y2, c.Y3));
                return new RectF(left, top, Math.Max(c.X, Math.Max(c.X2, c.X3)) - left, Math.Max(c.Y, Math.Max(c.Y2, c.Y3)) - top);
            }

            default:
                return Normalised(c.Bounds);
        }
    }

    private static float Cross(float px, float py, float ax, float ay, float bx, float by) => (px - bx) * (ay - by) - (ax - bx) * (py - by);

    private static RectF Normalised(RectF r) => new(Math.Min(r.X, r.Right), Math.Min(r.Y, r.Bottom), Math.Abs(r.Width), Math.Abs(r.Height));

    private static RectF Intersect(RectF a, RectF b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.Right, b.Right);
        var bottom = Math.Min(a.Bottom, b.Bottom);
        return right > x && bottom > y ? new RectF(x, y, right - x, bottom - y) : default;
    }
}
