namespace Kavro.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging
/// along its track (the handle's parent, else the fill's parent, else the slider itself).
/// </summary>
public sealed class Slider : Selectable, IDragTarget
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private bool _wholeNumbers;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SlideDirection Direction { get; set; } = SlideDirection.LeftToRight;

    public UiEvent<float> ValueChanged { get; private set; } = new();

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

    public float NormalizedValue
    {
        get => Math.Abs(_maxValue - _minValue) < 1e-12f ? 0f : (Value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + (_maxValue - _minValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (data.Button == PointerButton.Left && IsInteractable())
        {
            SetFromPointer(data.Position);
        }
    }

    public void OnDrag(PointerEventData data)
    {
        if (data.Button == PointerButton.Left && IsInteractable())
        {
            SetFromPointer(data.Position);
        }
    }

    private RectTransform Track => HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform;

    private bool Vertical => Direction is SlideDirection.BottomToTop or SlideDirection.TopToBottom;

    private bool Reversed => Direction is SlideDirection.RightToLeft or SlideDirection.TopToBottom;

    private void SetFromPointer(Vector2 screenPoint)
    {
        var track = Track;
        if (!track.ScreenPointToLocal(screenPoint, out var local))
        {
            return;
        }

        var r = track.Rect;
        var t = Vertical
            ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0)
            : (r.Width > 0 ? (local.X - r.X) / r.Width : 0);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    private float Clamp(float v)
    {
        var lo = Math.Min(_minValue, _maxValue);
        var hi = Math.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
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

    private void UpdateVisuals()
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

    protected override void OnEnabled() => UpdateVisuals();

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        ValueChanged = ValueChanged.Clone();
    }
}
