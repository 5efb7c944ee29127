namespace Platform;

/// <summary>
/// A bar: the whole quad in the "_BackColor" property (a dim translucent grey unless set), then the
/// part from the left edge to the fraction in the float property <see cref="Property"/>, clamped to
/// 0..1, in the material's colour times the renderer's. A fraction that is not a number fills nothing.
/// </summary>
public sealed class HorizontalFillShader(string property) : Shader("HorizontalFill")
{
    public static readonly Color DefaultBackColor = new(0.1f, 0.1f, 0.1f, 0.6f);

    public string Property { get; } = property ?? throw new ArgumentNullException(nameof(property));

    public override void Draw(DrawList list, Material material, in Quad quad, Sprite? picture, Color tint)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(material);
        quad.Fill(list, material.GetColor("_BackColor", DefaultBackColor));
        var fraction = material.GetFloat(Property);
        fraction = float.IsNaN(fraction) ? 0 : Math.Clamp(fraction, 0, 1);
        if (fraction > 0)
        {
            quad.Horizontal(0, fraction).Fill(list, material.Color * tint);
        }
    }
}
