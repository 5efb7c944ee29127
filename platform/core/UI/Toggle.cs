namespace Platform;

/// <summary>
/// An on/off switch: a click flips it; its check mark object is shown while it is on. Its
/// background shows the pointer over it and the press as a button does, and the pointer over it is a hand.
/// </summary>
public sealed class Toggle : Behaviour, IPointerTarget
{
    private bool _isOn;

    public ControlEvent<bool> ValueChanged { get; } = new();

    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                IsPressed = false;
            }

            Refresh();
        }
    }

    public bool IsHovered { get; private set; }

    public bool IsPressed { get; private set; }

    /// <summary>Shown while on, hidden while off.</summary>
    public SceneObject? CheckMark { get; set; }

    /// <summary>Filled with <see cref="OnColor"/> or <see cref="OffColor"/>.</summary>
    public Image? Background { get; set; }

    public Color OnColor { get; set; } = Color.White;

    public Color OffColor { get; set; } = new(1, 1, 1, 0.45f);

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }

            _isOn = value;
            Refresh();
            ValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Refresh();
    }

    protected internal override void OnCreate() => Refresh();

    void IPointerTarget.OnPointerClick(PointerEvent e) => Click();

    bool IPointerTarget.ShowsHand => _interactable && IsLive;

    void IPointerTarget.OnPointerEnter() => SetPointer(true, IsPressed);

    void IPointerTarget.OnPointerExit() => SetPointer(false, IsPressed);

    void IPointerTarget.OnPointerDown(PointerEvent e) => SetPointer(IsHovered, IsLive && _interactable);

    void IPointerTarget.OnPointerUp(PointerEvent e) => SetPointer(IsHovered, false);

    protected internal override void OnHidden() => SetPointer(false, false);

    private void SetPointer(bool hovered, bool pressed)
    {
        IsHovered = hovered;
        IsPressed = pressed;
        Refresh();
    }

    public void Click()
    {
        if (IsLive && Interactable)
        {
            IsOn = !IsOn;
        }
    }

    private void Refresh()
    {
        CheckMark?.SetShown(_isOn);
        if (Background != null)
        {
            Background.Fill = _isOn ? OnColor : OffColor;
            ControlLook.Apply(Background, true, IsHovered && _interactable, IsPressed, ControlLook.PressedTint, Color.White);
        }
    }
}
