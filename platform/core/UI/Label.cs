namespace Platform;

/// <summary>A line of text inside its rectangle, vertically centred.</summary>
public sealed class Label : Component, IDrawable
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 32;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>A copy drawn a little below and to the right, so the text reads on any background.</summary>
    public Color Shadow { get; set; } = Color.Clear;

    /// <summary>When set, the line is laid out as if it showed this text, so a text that grows stays put.</summary>
    public string? LayoutText { get; set; }

    public void Draw(DrawList list, RectF bounds)
    {
        if (Text.Length == 0)
        {
            return;
        }

        if (Shadow.A > 0)
        {
            var offset = Math.Max(1f, FontSize / 16f);
            list.Text(bounds.Offset(offset, offset), Text, FontSize, Align, Shadow, LayoutText);
        }

        list.Text(bounds, Text, FontSize, Align, Color, LayoutText);
    }
}
