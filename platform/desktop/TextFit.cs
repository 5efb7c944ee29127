namespace Platform.Desktop;

/// <summary>Where a line of text goes in its rectangle, and at what size.</summary>
public readonly record struct TextFit(float X, float Y, float Size)
{
    /// <summary>
    /// Places text measured at <paramref name="size"/> (<paramref name="width"/> by
    /// <paramref name="height"/>) inside <paramref name="bounds"/>: aligned horizontally, centred
    /// vertically, and shrunk evenly when it would not fit, so a label never spills out of its
    /// rectangle. Text never grows past the size asked for.
    /// </summary>
    public static TextFit Place(RectF bounds, float width, float height, float size, TextAlign align)
    {
        var shrink = 1f;
        if (width > bounds.Width && width > 0)
        {
            shrink = Math.Max(0f, bounds.Width) / width;
        }

        if (height * shrink > bounds.Height && height > 0)
        {
            shrink = Math.Max(0f, bounds.Height) / height;
        }

        width *= shrink;
        height *= shrink;
        var x = align switch
        {
            TextAlign.Left => bounds.X,
            TextAlign.Right => bounds.Right - width,
            _ => bounds.X + (bounds.Width - width) / 2f,
        };
        var y = bounds.Y + (bounds.Height - height) / 2f;
        return new TextFit(x, y, size * shrink);
    }
}
