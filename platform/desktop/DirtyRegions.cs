namespace Platform.Desktop;

/// <summary>
/// The parts of the window a frame must paint again, as a few rectangles. Rectangles that overlap
/// or nearly touch become one; past the capacity, a new one joins whichever grows least by it.
/// Painting a rectangle costs its pixels and the commands that reach into it, so a few of them
/// around what moved beat both one big box and many small ones. Allocates nothing once made.
/// </summary>
public sealed class DirtyRegions
{
    /// <summary>Rectangles this close (in pixels) are painted as one.</summary>
    public const int JoinGap = 8;

    private readonly PixelRect[] _rects;

    public DirtyRegions(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _rects = new PixelRect[capacity];
    }

    public int Count { get; private set; }

    public ReadOnlySpan<PixelRect> Rects => _rects.AsSpan(0, Count);

    /// <summary>The pixels covered, counted once per rectangle (they do not overlap by much).</summary>
    public long Area
    {
        get
        {
            long area = 0;
            for (var i = 0; i < Count; i++)
            {
                area += _rects[i].Area;
            }

            return area;
        }
    }

    public void Clear() => Count = 0;

    public void Add(PixelRect rect)
    {
        if (rect.IsEmpty)
        {
            return;
        }

        // Join every rectangle the growing one meets, until it meets none.
        for (var i = 0; i < Count;)
        {
            if (rect.Inflate(JoinGap).Overlaps(_rects[i]))
            {
                rect = rect.Union(_rects[i]);
                _rects[i] = _rects[--Count];
                i = 0;
                continue;
            }

            i++;
        }

        if (Count < _rects.Length)
        {
            _rects[Count++] = rect;
            return;
        }

        var best = 0;
        var bestGrowth = long.MaxValue;
        for (var i = 0; i < Count; i++)
        {
            var growth = _rects[i].Union(rect).Area - _rects[i].Area;
            if (growth < bestGrowth)
            {
                best = i;
                bestGrowth = growth;
            }
        }

        // The joined rectangle may now meet others: add it again in place of the one it took.
        var joined = _rects[best].Union(rect);
        _rects[best] = _rects[--Count];
        Add(joined);
    }
}
