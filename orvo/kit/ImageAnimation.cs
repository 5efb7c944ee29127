using Platform;

namespace Orvo;

/// <summary>A flip-book on the user-interface image of its object.</summary>
public class ImageAnimation : SimpleAnimation
{
    private Image? _Image;

    public Image Image => _Image ??= GetComponent<Image>()
        ?? throw new InvalidOperationException(Owner.Path + " has no Image for its ImageAnimation to show");

    protected override void OnFrameChange()
    {
        Image.Sprite = Frames[currentFrame];
    }
}
