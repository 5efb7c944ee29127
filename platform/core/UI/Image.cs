namespace Platform;

/// <summary>
/// A filled rectangle: a sprite, or the plain <see cref="Fill"/> colour, tinted by <see cref="Color"/>.
/// Controls change the tint (a tab dims to half alpha) and keep the fill they were styled with.
/// </summary>
public sealed class Image : Component, IDrawable
{
    public Sprite? Sprite { get; set; }

    /// <summary>The tint, multiplied into the sprite or the fill.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The colour of a plain fill (no sprite).</summary>
    public Color Fill { get; set; } = Color.White;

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
            return;
        }

        color *= Fill;
        if (CornerRadius > 0)
        {
            list.RoundedRect(bounds, CornerRadius, color);
        }
        else
        {
            list.Rect(bounds, color);
        }
    }
}
