namespace Platform;

/// <summary>
/// Paints the renderer's sprite, else the material's main texture, else the plain colour; all tinted
/// by the material's colour and the renderer's. Pictures are painted upright in the quad's size
/// (the draw list has no turned pictures); plain colours follow the quad's turn.
/// </summary>
public sealed class UnlitShader() : Shader("Unlit")
{
    public override void Draw(DrawList list, Material material, in Quad quad, Sprite? picture, Color tint)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(material);
        var color = material.Color * tint;
        var sprite = picture ?? material.MainTexture?.Picture;
        if (sprite != null)
        {
            list.Sprite(quad.UprightBounds, sprite, color);
            return;
        }

        quad.Fill(list, color);
    }
}
