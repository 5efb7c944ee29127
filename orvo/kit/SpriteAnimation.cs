using Platform;

namespace Orvo;

/// <summary>A flip-book on the sprite renderer of its object.</summary>
public class SpriteAnimation : SimpleAnimation
{
    private SpriteRenderer? _spriteRenderer;

    public SpriteRenderer spriteRenderer => _spriteRenderer ??= GetComponent<SpriteRenderer>()
        ?? throw new InvalidOperationException(Owner.Path + " has no SpriteRenderer for its SpriteAnimation to show");

    protected override void OnFrameChange()
    {
        spriteRenderer.Sprite = Frames[currentFrame];
    }
}
