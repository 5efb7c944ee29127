namespace Platform;

/// <summary>
/// A clickable control. Its target image shows the pointer over it, the press and the disabled
/// state (see <see cref="ControlLook"/>), and the pointer over it is a hand; a click (press and
/// release on the control) runs <see cref="Clicked"/> while it is interactable.
/// </summary>
public class Button : Behaviour, IPointerTarget
{
    private bool _interactable = true;

    /// <summary>The tint while pressed.</summary>
    public Color PressedTint { get; set; } = ControlLook.PressedTint;

    /// <summary>The tint while not interactable; a tab that is the current one keeps white.</summary>
    public Color DisabledTint { get; set; } = ControlLook.DisabledTint;

    /// <summary>
    /// Whether the button shows the pointer over it and a hand. A shade that covers the app and
    /// takes taps only to keep them from what is beneath, or closes on a tap anywhere, does not.
    /// </summary>
    public bool Highlights { get; set; } = true;

    public ControlEvent Clicked { get; } = new();

    /// <summary>The image the button tints; by default the image on its own object.</summary>
    public Image? TargetGraphic { get; set; }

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

            UpdateTint();
        }
    }

    /// <summary>The engine's own pressed state: set between press and release.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The pointer is over the button (it is the topmost control there).</summary>
    public bool IsHovered { get; private set; }

    bool IPointerTarget.ShowsHand => Highlights && _interactable && IsLive;

    void IPointerTarget.OnPointerEnter()
    {
        IsHovered = true;
        UpdateTint();
    }

    void IPointerTarget.OnPointerExit()
    {
        IsHovered = false;
        UpdateTint();
    }

    protected internal override void OnCreate()
    {
        TargetGraphic ??= GetComponent<Image>();
        UpdateTint();
    }

    void IPointerTarget.OnPointerDown(PointerEvent e)
    {
        if (IsLive)
        {
            OnPress(e);
        }
    }

    void IPointerTarget.OnPointerUp(PointerEvent e)
    {
        if (IsLive)
        {
            OnRelease(e);
        }
    }

    void IPointerTarget.OnPointerClick(PointerEvent e)
    {
        if (IsLive && _interactable)
        {
            Clicked.Invoke();
        }
    }

    /// <summary>The press notification: the button shows itself pressed.</summary>
    protected virtual void OnPress(PointerEvent e)
    {
        if (_interactable)
        {
            IsPressed = true;
            UpdateTint();
        }
    }

    /// <summary>The release notification.</summary>
    protected virtual void OnRelease(PointerEvent e)
    {
        IsPressed = false;
        UpdateTint();
    }

    /// <summary>Runs the click listeners as a click would (scripts and tests).</summary>
    public void Click()
    {
        if (IsLive && _interactable)
        {
            Clicked.Invoke();
        }
    }

    protected internal override void OnHidden()
    {
        IsPressed = false;
        IsHovered = false;
        UpdateTint();
    }

    private void UpdateTint() =>
        ControlLook.Apply(TargetGraphic, _interactable, Highlights && IsHovered, IsPressed, PressedTint, DisabledTint);
}
