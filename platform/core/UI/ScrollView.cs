namespace Platform;

/// <summary>
/// A vertical scroll view: its object's rectangle is the viewport, <see cref="Content"/> (a child)
/// moves inside it. The normalised position is 1 at the top and 0 at the bottom.
/// </summary>
public sealed class ScrollView : Behaviour, IPointerTarget, IClipper
{
    private float _position = 1f;

    public SceneObject? Content { get; set; }

    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;

    public ControlEvent<float> PositionChanged { get; } = new();

    /// <summary>How far the content reaches below the viewport's height.</summary>
    public float Overflow => Content == null ? 0 : Math.Max(0, Content.Rect.Height - Owner.Rect.Height);

    public float VerticalNormalizedPosition
    {
        get => _position;
        set
        {
            var clamped = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            _position = clamped;
            Apply();
            PositionChanged.Invoke(clamped);
        }
    }

    protected internal override void OnCreate() => Apply();

    bool IPointerTarget.TakesWheel => true;

    void IPointerTarget.OnWheel(float amount) => ScrollBy(amount * WheelStep);

    void IPointerTarget.OnDrag(PointerEvent e) => ScrollBy(e.DeltaY);

    /// <summary>Moves the content down by <paramref name="units"/> (positive shows what is above).</summary>
    public void ScrollBy(float units)
    {
        var overflow = Overflow;
        if (overflow <= 0)
        {
            return;
        }

        VerticalNormalizedPosition = _position + units / overflow;
    }

    private void Apply()
    {
        if (Content != null && IsAttached)
        {
            Content.Rect = Content.Rect with { Y = -(1f - _position) * Overflow };
        }
    }
}
