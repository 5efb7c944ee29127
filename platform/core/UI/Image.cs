namespace Platform;

/// <summary>A filled rectangle: a sprite tinted by <see cref="Color"/>, or a plain colour.</summary>
public sealed class Image : Component, IDrawable
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Corner radius in canvas units for plain colour fills.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Whether the sprite keeps its proportions inside the rectangle (cropping the overflow).</summary>
    public bool Cover { get; set; }

    /// <summary>A tint that a button multiplies in for its state (pressed, disabled).</summary>
    internal Color StateTint { get; set; } = Color.White;

    public void Draw(DrawList list, RectF bounds)
    {
        var color = Color * StateTint;
        if (Sprite != null)
        {
            list.Sprite(bounds, Sprite, color);
            list[list.Count - 1].Radius = Cover ? 1 : 0;
        }
        else if (CornerRadius > 0)
        {
            list.RoundedRect(bounds, CornerRadius, color);
        }
        else
        {
            list.Rect(bounds, color);
        }
    }
}
