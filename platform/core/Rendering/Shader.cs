namespace Platform;

/// <summary>
/// How a material paints a renderer's quad. The engine has two: <see cref="Unlit"/>, a picture or a
/// plain colour, and <see cref="HorizontalFill"/>, a bar filled from the left by a float property.
/// </summary>
public abstract class Shader(string name)
{
    public static Shader Unlit { get; } = new UnlitShader();

    /// <summary>A bar whose fill is the material's "_Horizontal" property, 0 to 1.</summary>
    public static Shader HorizontalFill { get; } = new HorizontalFillShader("_Horizontal");

    public string Name { get; } = name;

    /// <summary>
    /// Paints <paramref name="quad"/>. <paramref name="picture"/> is the renderer's sprite, if it has
    /// one; <paramref name="tint"/> is the renderer's colour, to be multiplied with the material's.
    /// </summary>
    public abstract void Draw(DrawList list, Material material, in Quad quad, Sprite? picture, Color tint);

    public override string ToString() => Name;
}
