using System.Numerics;

namespace Platform;

/// <summary>
/// Four corners in canvas units, in the order top-left, top-right, bottom-right, bottom-left of the
/// shape before it was turned: what a renderer hands its shader.
/// </summary>
public readonly record struct Quad(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft)
{
    public Vector2 Centre => (TopLeft + BottomRight) * 0.5f;

    /// <summary>The length of the top edge.</summary>
    public float Width => Vector2.Distance(TopLeft, TopRight);

    /// <summary>The length of the left edge.</summary>
    public float Height => Vector2.Distance(TopLeft, BottomLeft);

    /// <summary>Whether the edges run along the canvas axes with the top edge left to right, so a rectangle paints it.</summary>
    public bool IsUpright => TopLeft.Y == TopRight.Y && TopLeft.X == BottomLeft.X && TopLeft.X <= TopRight.X && TopLeft.Y <= BottomLeft.Y;

    /// <summary>The smallest canvas rectangle holding all four corners.</summary>
    public RectF Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(TopLeft, TopRight), Vector2.Min(BottomRight, BottomLeft));
            var max = Vector2.Max(Vector2.Max(TopLeft, TopRight), Vector2.Max(BottomRight, BottomLeft));
            return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>The rectangle of the quad's own size around its centre, ignoring any turn: where a picture is painted.</summary>
    public RectF UprightBounds
    {
        get
        {
            var centre = Centre;
            var width = Width;
            var height = Height;
            return new RectF(centre.X - width / 2, centre.Y - height / 2, width, height);
        }
    }

    /// <summary>The strip from <paramref name="from"/> to <paramref name="to"/> of the width (0 the left edge, 1 the right).</summary>
    public Quad Horizontal(float from, float to) => new(
        Vector2.Lerp(TopLeft, TopRight, from),
        Vector2.Lerp(TopLeft, TopRight, to),
        Vector2.Lerp(BottomLeft, BottomRight, to),
        Vector2.Lerp(BottomLeft, BottomRight, from));

    /// <summary>Paints the quad in one colour: a rectangle when upright, two triangles otherwise.</summary>
    public void Fill(DrawList list, Color color)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (IsUpright)
        {
            list.Rect(Bounds, color);
            return;
        }

        list.Triangle(TopLeft.X, TopLeft.Y, TopRight.X, TopRight.Y, BottomRight.X, BottomRight.Y, color);
        list.Triangle(TopLeft.X, TopLeft.Y, BottomRight.X, BottomRight.Y, BottomLeft.X, BottomLeft.Y, color);
    }
}
