using System.Numerics;

namespace Platform;

/// <summary>
/// A quad at its object's transform, painted by its material: the main texture if it has one, else
/// the material's colour. The quad is <see cref="Size"/> units before the object's scale.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Vector2 Size { get; set; } = Vector2.One;

    protected override Vector2 LocalSize => Size;
}
