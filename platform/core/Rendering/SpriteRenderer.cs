using System.Numerics;

namespace Platform;

/// <summary>A sprite at its object's transform, one canvas unit per picture pixel before the object's scale.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    protected override Vector2 LocalSize => Sprite is { } sprite ? new Vector2(sprite.Width, sprite.Height) : Vector2.Zero;

    protected override Sprite? Picture => Sprite;
}
