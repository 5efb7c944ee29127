namespace Platform;

/// <summary>An on/off switch: a click flips it; its check mark object is shown while it is on.</summary>
public sealed class Toggle : Behaviour, IPointerTarget
{
    private bool _isOn;

    public ControlEvent<bool> ValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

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
        }
    }
}
