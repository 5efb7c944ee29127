namespace Platform;

/// <summary>
/// A line of text inside its rectangle, vertically centred. A line too long for its rectangle is
/// drawn smaller to fit, or, with <see cref="Ellipsis"/>, at its size cut short with an ellipsis.
/// </summary>
public sealed class Label : Component, IDrawable
{
    private string _fitText = "";
    private float _fitSize;
    private float _fitWidth;
    private string _fitted = "";

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 32;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>A copy drawn a little below and to the right, so the text reads on any background.</summary>
    public Color Shadow { get; set; } = Color.Clear;

    /// <summary>When set, the line is laid out as if it showed this text, so a text that grows stays put.</summary>
    public string? LayoutText { get; set; }

    /// <summary>Whether a line too long for the rectangle keeps its size and ends in an ellipsis, rather than shrinking.</summary>
    public bool Ellipsis { get; set; }

    /// <summary>What is drawn: the text, or with <see cref="Ellipsis"/> as much of it as fits its rectangle.</summary>
    public string Shown(float width)
    {
        if (!Ellipsis)
        {
            return Text;
        }

        // Measured again only when the text, its size or its room changes.
        if (!ReferenceEquals(Text, _fitText) || FontSize != _fitSize || width != _fitWidth)
        {
            _fitText = Text;
            _fitSize = FontSize;
            _fitWidth = width;
            _fitted = TextMeasure.Fit(Text, FontSize, width);
        }

        return _fitted;
    }

    public void Draw(DrawList list, RectF bounds)
    {
        if (Text.Length == 0)
        {
            return;
        }

        var text = Shown(bounds.Width);
        var layout = Ellipsis ? null : LayoutText;
        if (Shadow.A > 0)
        {
            var offset = Math.Max(1f, FontSize / 16f);
            list.Text(bounds.Offset(offset, offset), text, FontSize, Align, Shadow, layout);
        }

        list.Text(bounds, text, FontSize, Align, Color, layout);
    }
}
