namespace Platform;

/// <summary>A line of text inside its rectangle, vertically centred.</summary>
public sealed class Label : Component, IDrawable
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 32;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public void Draw(DrawList list, RectF bounds)
    {
        if (Text.Length > 0)
        {
            list.Text(bounds, Text, FontSize, Align, Color);
        }
    }
}
