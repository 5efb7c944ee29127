namespace Platform;

/// <summary>
/// A horizontal value between <see cref="MinValue"/> and <see cref="MaxValue"/>; the value is always
/// kept within that range, and on a slider with a <see cref="Step"/> to whole steps from the
/// minimum, which the wheel over it moves by one a notch. Drawn as a track, a fill and a round handle,
/// the handle ringed under the pointer and, while it is dragged, its value in a tip above it.
/// </summary>
public sealed class Slider : Behaviour, IPointerTarget, IDrawable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private float _step;
    private float _wheel;
    private float _tipValue = float.NaN;
    private string _tip = "";

    public ControlEvent<float> ValueChanged { get; } = new();

    /// <summary>Raised when the user moves the handle (a press, a drag, the wheel or <see cref="Nudge"/>), never when code sets the value.</summary>
    public ControlEvent<float> Moved { get; } = new();

    public bool Interactable { get; set; } = true;

    public Color TrackColor { get; set; } = new(1, 1, 1, 0.25f);

    public Color FillColor { get; set; } = Color.White;

    public Color HandleColor { get; set; } = Color.White;

    /// <summary>The value as the tip shows it while the handle is dragged; without it, no tip.</summary>
    public Func<float, string>? ValueText { get; set; }

    public Color TipColor { get; set; } = new(0.96f, 0.95f, 1f, 0.96f);

    public Color TipInk { get; set; } = new(0.07f, 0.06f, 0.14f, 1f);

    /// <summary>The size of the tip's text, in canvas units.</summary>
    public float TipSize { get; set; } = 26;

    public bool IsHovered { get; private set; }

    /// <summary>From a press on the slider to its release.</summary>
    public bool IsDragging { get; private set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            if (_max < _min)
            {
                _max = _min;
            }

            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = Math.Max(value, _min);
            Set(_value, true);
        }
    }

    /// <summary>The values are whole steps of this from the minimum; 0, any value. A slider with a step takes the wheel.</summary>
    public float Step
    {
        get => _step;
        set
        {
            _step = value > 0 && float.IsFinite(value) ? value : 0;
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>0..1 along the track.</summary>
    public float NormalizedValue => _max > _min ? (_value - _min) / (_max - _min) : 0f;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        var clamped = float.IsNaN(value) ? _min : Math.Clamp(value, _min, _max);
        if (_step > 0)
        {
            // Whole steps from the minimum; the last one may fall short of the maximum.
            var snapped = _min + MathF.Round((clamped - _min) / _step) * _step;
            clamped = snapped > _max ? snapped - _step : snapped;
        }

        if (clamped == _value)
        {
            return;
        }

        _value = clamped;
        if (notify)
        {
            ValueChanged.Invoke(clamped);
        }
    }

    public void Draw(DrawList list, RectF bounds)
    {
        var midY = bounds.Y + bounds.Height / 2;
        var track = new RectF(bounds.X, midY - 4, bounds.Width, 8);
        list.RoundedRect(track, 4, TrackColor);
        var filled = bounds.Width * NormalizedValue;
        if (filled > 0)
        {
            list.RoundedRect(track with { Width = filled }, 4, FillColor);
        }

        var radius = Math.Min(14, bounds.Height / 2);
        var handleX = bounds.X + filled;
        var active = Interactable && (IsHovered || IsDragging);
        if (active)
        {
            list.Circle(handleX, midY, radius + ControlLook.RingWidth + 2, ControlLook.Ring.WithAlpha(0.35f));
        }

        list.Circle(handleX, midY, active ? radius + 2 : radius, HandleColor);
        if (IsDragging && ValueText != null)
        {
            DrawTip(list, handleX, bounds.Y);
        }
    }

    /// <summary>The value in a rounded tip standing above the handle.</summary>
    private void DrawTip(DrawList list, float x, float top)
    {
        if (_tipValue != _value)
        {
            _tipValue = _value;
            _tip = ValueText!(_value);
        }

        var height = TipSize * 1.5f;
        var width = TextMeasure.Width(_tip, TipSize) + TipSize;
        var tip = new RectF(x - width / 2, top - height - 6, width, height);
        list.RoundedRect(tip, height / 2, TipColor);
        list.Triangle(x - 7, tip.Bottom, x + 7, tip.Bottom, x, tip.Bottom + 6, TipColor);
        list.Text(tip, _tip, TipSize, TextAlign.Center, TipInk);
    }

    bool IPointerTarget.ShowsHand => Interactable && IsLive;

    void IPointerTarget.OnPointerEnter() => IsHovered = true;

    void IPointerTarget.OnPointerExit() => IsHovered = false;

    void IPointerTarget.OnPointerUp(PointerEvent e) => IsDragging = false;

    protected internal override void OnHidden()
    {
        IsHovered = false;
        IsDragging = false;
    }

    /// <summary>Moves the handle by <paramref name="steps"/> steps, as the wheel does, and tells <see cref="Moved"/> listeners if it moved.</summary>
    public void Nudge(int steps)
    {
        if (!IsLive || !Interactable || _step <= 0 || steps == 0)
        {
            return;
        }

        var before = _value;
        Value = _value + steps * _step;
        if (_value != before)
        {
            Moved.Invoke(_value);
        }
    }

    bool IPointerTarget.TakesWheel => _step > 0 && Interactable;

    // A touchpad turns the wheel by fractions of a notch; they add up to steps.
    void IPointerTarget.OnWheel(float amount)
    {
        _wheel += amount;
        var steps = (int)_wheel;
        _wheel -= steps;
        Nudge(steps);
    }

    void IPointerTarget.OnPointerDown(PointerEvent e)
    {
        IsDragging = IsLive && Interactable;
        SeekTo(e.X);
    }

    void IPointerTarget.OnDrag(PointerEvent e) => SeekTo(e.X);

    private void SeekTo(float canvasX)
    {
        var bounds = Owner.WorldRect;
        var t = bounds.Width > 0 ? (canvasX - bounds.X) / bounds.Width : 0;
        MoveTo(_min + Math.Clamp(t, 0f, 1f) * (_max - _min));
    }

    /// <summary>Moves the handle to <paramref name="value"/> as a press there would: the value, then <see cref="Moved"/>.</summary>
    public void MoveTo(float value)
    {
        if (!IsLive || !Interactable)
        {
            return;
        }

        Value = value;
        Moved.Invoke(_value);
    }
}
