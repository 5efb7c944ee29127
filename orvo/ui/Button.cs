using Platform;

namespace Orvo.UI;

/// <summary>
/// A button that also tells when it is pressed, when it is released, and every frame in between,
/// wherever the pointer goes meanwhile (a direction button holds its pose while held).
/// </summary>
public class Button : Platform.Button
{
    /// <summary>True between a press and its release.</summary>
    public bool isPointerDown;

    public ControlEvent? onPointerDown = new();
    public ControlEvent? onPointerUp = new();

    /// <summary>Raised once per frame while the button is held.</summary>
    public ControlEvent? onPointerHover = new();

    protected override void OnPress(PointerEvent e)
    {
        isPointerDown = true;
        onPointerDown?.Invoke();
        base.OnPress(e);
    }

    protected override void OnRelease(PointerEvent e)
    {
        isPointerDown = false;
        onPointerUp?.Invoke();
        base.OnRelease(e);
    }

    protected override void OnFrame()
    {
        if (isPointerDown)
        {
            onPointerHover?.Invoke();
        }
    }

    // A hidden button never hears its release, so it lets go here; otherwise, shown again, it would
    // report being held every frame with nobody holding it.
    protected override void OnHidden()
    {
        isPointerDown = false;
        base.OnHidden();
    }
}
