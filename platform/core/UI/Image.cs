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

    /// <summary>How far a control under the pointer lightens its fill towards white (see <see cref="ControlLook"/>).</summary>
    internal float StateLift { get; set; }

    /// <summary>The ring a control under the pointer or pressed stands in; clear for none.</summary>
    internal Color StateRing { get; set; } = Color.Clear;

    public void Draw(DrawList list, RectF bounds)
    {
        if (StateRing.A > 0)
        {
            var w = ControlLook.RingWidth;
            var ring = new RectF(bounds.X - w, bounds.Y - w, bounds.Width + 2 * w, bounds.Height + 2 * w);
            list.RoundedRect(ring, CornerRadius > 0 ? CornerRadius + w : w, StateRing * new Color(1, 1, 1, Color.A));
        }

        var color = Color * StateTint;
        if (Sprite != null)
        {
            list.Sprite(bounds, Sprite, Lift(color));
            list[list.Count - 1].Radius = Cover ? 1 : 0;
            return;
        }

        color = Lift(color * Fill);
        if (CornerRadius > 0)
        {
            list.RoundedRect(bounds, CornerRadius, color);
        }
        else
        {
            list.Rect(bounds, color);
        }
    }

    private Color Lift(Color color) => StateLift > 0 ? Color.Lerp(color, Color.White with { A = color.A }, StateLift) : color;
}
