using Platform;

namespace Posebox.UI;

/// <summary>A pad that counts the moment it is pressed, not released: a tap's time is when the finger comes down.</summary>
public sealed class TapPad : Behaviour, IPointerTarget
{
    public event Action? Tapped;

    void IPointerTarget.OnPointerDown(PointerEvent e)
    {
        if (IsLive)
        {
            Tapped?.Invoke();
        }
    }
}
