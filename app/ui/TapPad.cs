using Platform;

namespace Posebox.UI;

/// <summary>
/// A pad that counts the moment it is pressed, not released: a tap's time is when the finger
/// comes down. Its picture shows the pointer over it and the press, as a button's does.
/// </summary>
public sealed class TapPad : Behaviour, IPointerTarget
{
    private Image? _face;
    private bool _hovered;
    private bool _pressed;

    public event Action? Tapped;

    bool IPointerTarget.ShowsHand => IsLive;

    protected override void OnCreate()
    {
        _face = GetComponent<Image>();
    }

    void IPointerTarget.OnPointerDown(PointerEvent e)
    {
        if (IsLive)
        {
            Show(_hovered, true);
            Tapped?.Invoke();
        }
    }

    void IPointerTarget.OnPointerUp(PointerEvent e) => Show(_hovered, false);

    void IPointerTarget.OnPointerEnter() => Show(true, _pressed);

    void IPointerTarget.OnPointerExit() => Show(false, _pressed);

    protected override void OnHidden() => Show(false, false);

    private void Show(bool hovered, bool pressed)
    {
        _hovered = hovered;
        _pressed = pressed;
        ControlLook.Apply(_face, true, hovered, pressed, ControlLook.PressedTint, ControlLook.DisabledTint);
    }
}
