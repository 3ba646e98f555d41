namespace Kavro.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging
/// along its track (the handle's parent, else the fill's parent, else the slider itself).
/// </summary>
public sealed class Slider : TrackWidget
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private bool _wholeNumbers;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => Clamp(_value);
        set => Set(value, notify: true);
    }

    /// <summary>The range and the value set at once without <see cref="TrackWidget.ValueChanged"/>: the slider shows a value set elsewhere.</summary>
    public void SetRangeAndValueWithoutNotify(float min, float max, float value)
    {
        _minValue = min;
        _maxValue = max;
        Set(value, notify: false);
    }

    public float NormalizedValue
    {
        get => Math.Abs(_maxValue - _minValue) < 1e-12f ? 0f : (Value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + (_maxValue - _minValue) * value;
    }

    // A finger works along the whole slider, the fill's area; the knob's own track is inset so that it stays within it.
    protected override RectTransform Track => FillRect?.ParentRect ?? HandleRect?.ParentRect ?? RectTransform;

    protected override float FractionAt(float along, float length) => length > 0 ? along / length : 0;

    protected override void SetFraction(float fraction) => NormalizedValue = fraction;

    private float Clamp(float v)
    {
        var lo = Math.Min(_minValue, _maxValue);
        var hi = Math.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    protected override void Set(float input, bool notify)
    {
        var clamped = Clamp(input);
        var changed = clamped != _value;
        _value = clamped;
        UpdateVisuals();
        if (changed && notify)
        {
            ValueChanged.Invoke(clamped);
        }
    }

    protected override void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed)
            {
                SetAxis(ref min, axis, 1 - n);
            }
            else
            {
                SetAxis(ref max, axis, n);
            }

            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }

        if (HandleRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var at = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
