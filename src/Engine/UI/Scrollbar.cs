namespace Kavro.Engine;

/// <summary>A bar whose handle covers <see cref="Size"/> of the track and sits at <see cref="Value"/> (0..1).</summary>
public sealed class Scrollbar : Selectable, IDragTarget
{
    private float _value;
    private float _size = 0.2f;

    public RectTransform? HandleRect { get; set; }

    public SlideDirection Direction { get; set; } = SlideDirection.LeftToRight;

    /// <summary>0 or 1 for a free value, else the number of positions it snaps to.</summary>
    public int NumberOfSteps { get; set; }

    public UiEvent<float> ValueChanged { get; private set; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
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

    private bool Vertical => Direction is SlideDirection.BottomToTop or SlideDirection.TopToBottom;

    private bool Reversed => Direction is SlideDirection.RightToLeft or SlideDirection.TopToBottom;

    private void SetFromPointer(Vector2 screenPoint)
    {
        var track = HandleRect?.ParentRect ?? RectTransform;
        if (!track.ScreenPointToLocal(screenPoint, out var local))
        {
            return;
        }

        var r = track.Rect;
        var length = Vertical ? r.Height : r.Width;
        var along = Vertical ? local.Y - r.Y : local.X - r.X;
        var free = length * (1 - _size);
        var t = free > 0 ? (along - length * _size / 2) / free : 0;
        t = Math.Clamp(t, 0f, 1f);
        Value = Reversed ? 1 - t : t;
    }

    private void Set(float input, bool notify)
    {
        var v = Math.Clamp(input, 0f, 1f);
        if (NumberOfSteps > 1)
        {
            v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        }

        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            ValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        if (HandleRect is null)
        {
            return;
        }

        var v = Reversed ? 1 - _value : _value;
        var start = v * (1 - _size);
        var end = start + _size;
        HandleRect.AnchorMin = Vertical ? new Vector2(0, start) : new Vector2(start, 0);
        HandleRect.AnchorMax = Vertical ? new Vector2(1, end) : new Vector2(end, 1);
    }

    protected override void OnEnabled() => UpdateVisuals();

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        ValueChanged = ValueChanged.Clone();
    }
}
