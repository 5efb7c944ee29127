using Platform;

namespace Orvo;

/// <summary>
/// A flip-book on the main texture of its mesh renderer's own material. An object that is not in a
/// running world is still being built, and its material is left alone.
/// </summary>
public class MeshAnimation : SimpleAnimation
{
    // The renderer's own material, found again by a copy of this object rather than shared with it.
    [NonSerialized]
    private Material? _Material;

    private MeshRenderer? _meshRenderer;

    public MeshRenderer meshRenderer => _meshRenderer ??= GetComponent<MeshRenderer>()
        ?? throw new InvalidOperationException(Owner.Path + " has no MeshRenderer for its MeshAnimation to show");

    private Material Material => _Material ??= meshRenderer.Material;

    protected override void OnFrameChange()
    {
        if (Owner.World == null)
        {
            return;
        }

        Material.MainTexture = Frames[currentFrame].Texture;
    }
}
