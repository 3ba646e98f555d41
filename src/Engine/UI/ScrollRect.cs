namespace Kavro.Engine;

public enum ScrollMovement
{
    /// <summary>The content can be dragged anywhere.</summary>
    Unrestricted,

    /// <summary>The content stays inside the bounds (kept as clamped here: no spring-back animation).</summary>
    Elastic,

    Clamped,
}

public enum ScrollbarVisibility
{
    /// <summary>The bar always shows.</summary>
    Permanent,

    /// <summary>The bar shows only while its axis has content out of the view: it says there is more.</summary>
    AutoHide,
}

/// <summary>
/// A viewport onto a larger content rectangle that the pointer drags or the wheel scrolls; the
/// content glides on after a drag while <see cref="Inertia"/> is on.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragTarget, IDragTarget, IEndDragTarget, IScrollTarget
{
    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    private Vector2 _previousPosition;
    private bool _dragging;
    private Scrollbar? _linkedHorizontal;
    private Scrollbar? _linkedVertical;
    private Scrollbar? _horizontalBar;
    private Scrollbar? _verticalBar;
    private ScrollbarVisibility _horizontalVisibility;
    private ScrollbarVisibility _verticalVisibility;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll rect itself when unset.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    // A bar or its visibility set anew is brought to the content at the next layout.
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set => Changed(ref _horizontalBar, value);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set => Changed(ref _verticalBar, value);
    }

    public ScrollbarVisibility HorizontalScrollbarVisibility
    {
        get => _horizontalVisibility;
        set => Changed(ref _horizontalVisibility, value);
    }

    public ScrollbarVisibility VerticalScrollbarVisibility
    {
        get => _verticalVisibility;
        set => Changed(ref _verticalVisibility, value);
    }

    public UiEvent<Vector2> ValueChanged { get; private set; } = new();

    public bool IsDragging => _dragging;

    private RectTransform View => Viewport ?? RectTransform.Of(SceneObject);

    /// <summary>0 shows the content's left (bottom) edge, 1 its right (top) edge.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    private static void Changed<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            UiRegistry.LayoutChanged();
        }
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (data.Button != PointerButton.Left || Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        Velocity = Vector2.Zero;
        // From the press point, so the content keeps under the finger across the drag threshold.
        View.ScreenPointToLocal(data.PressPosition, out _dragStartPointer);
        _dragStartContent = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!_dragging || Content is null || !View.ScreenPointToLocal(data.Position, out var local))
        {
            return;
        }

        var delta = local - _dragStartPointer;
        var target = _dragStartContent + new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        SetContentPosition(target);
    }

    public void OnEndDrag(PointerEventData data) => _dragging = false;

    public void OnScroll(PointerEventData data)
    {
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        var d = data.ScrollDelta;
        d.Y = -d.Y;
        if (Vertical && !Horizontal)
        {
            d = new Vector2(0, Math.Abs(d.X) > Math.Abs(d.Y) ? d.X : d.Y);
        }
        else if (Horizontal && !Vertical)
        {
            d = new Vector2(Math.Abs(d.Y) > Math.Abs(d.X) ? d.Y : d.X, 0);
        }

        // Wheel steps are small; a notch moves the content by the sensitivity times 20 units.
        SetContentPosition(Content.AnchoredPosition - d * ScrollSensitivity * 20f);
    }

    protected override void OnEnabled() => LinkScrollbars();

    protected override void OnDisabled()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    protected override void OnLateFrame()
    {
        LinkScrollbars();
        if (Content is null)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        var position = Content.AnchoredPosition;
        if (_dragging)
        {
            if (Inertia && dt > 0)
            {
                var newVelocity = (position - _previousPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, newVelocity, Math.Min(1f, dt * 10));
            }
        }
        else if (Inertia && Velocity != Vector2.Zero && dt > 0)
        {
            Velocity *= MathF.Pow(DecelerationRate, dt);
            if (Velocity.Length() < 1f)
            {
                Velocity = Vector2.Zero;
            }

            SetContentPosition(position + Velocity * dt);
            var moved = Content.AnchoredPosition;
            // A side hit by the bounds loses its speed.
            Velocity = new Vector2(moved.X == position.X ? 0 : Velocity.X, moved.Y == position.Y ? 0 : Velocity.Y);
        }
        else if (!Inertia)
        {
            Velocity = Vector2.Zero;
        }

        _previousPosition = Content.AnchoredPosition;
    }

    private void SetContentPosition(Vector2 target)
    {
        if (Content is null)
        {
            return;
        }

        var before = Content.AnchoredPosition;
        if (!Horizontal)
        {
            target.X = before.X;
        }

        if (!Vertical)
        {
            target.Y = before.Y;
        }

        Content.AnchoredPosition = target;
        if (MovementType != ScrollMovement.Unrestricted)
        {
            Content.AnchoredPosition += ClampOffset();
        }

        if (Content.AnchoredPosition != before)
        {
            UpdateScrollbars();
            ValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>Content bounds in the viewport's space.</summary>
    private Rect ContentBounds()
    {
        var view = View;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var corner in Content!.GetWorldCorners())
        {
            var p = view.Transform.InverseTransformPoint(corner);
            xMin = Math.Min(xMin, p.X);
            yMin = Math.Min(yMin, p.Y);
            xMax = Math.Max(xMax, p.X);
            yMax = Math.Max(yMax, p.Y);
        }

        return Rect.FromMinMax(xMin, yMin, xMax, yMax);
    }

    /// <summary>The shift that brings the content back within bounds: it covers the view, or hugs its top-left when smaller.</summary>
    private Vector2 ClampOffset()
    {
        var view = View.Rect;
        var content = ContentBounds();
        var offset = Vector2.Zero;
        if (content.Width <= view.Width)
        {
            offset.X = view.X - content.X;
        }
        else if (content.X > view.X)
        {
            offset.X = view.X - content.X;
        }
        else if (content.XMax < view.XMax)
        {
            offset.X = view.XMax - content.XMax;
        }

        if (content.Height <= view.Height)
        {
            offset.Y = view.YMax - content.YMax;
        }
        else if (content.YMax < view.YMax)
        {
            offset.Y = view.YMax - content.YMax;
        }
        else if (content.Y > view.Y)
        {
            offset.Y = view.Y - content.Y;
        }

        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null)
        {
            return 0;
        }

        var view = View.Rect;
        var content = ContentBounds();
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 0)
        {
            return axis == 0 ? 0 : 1;
        }

        return axis == 0 ? (view.X - content.X) / hidden : (view.Y - content.Y) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null)
        {
            return;
        }

        var view = View.Rect;
        var content = ContentBounds();
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 0)
        {
            return;
        }

        var wantedMin = (axis == 0 ? view.X : view.Y) - Math.Clamp(value, 0f, 1f) * hidden;
        var shift = wantedMin - (axis == 0 ? content.X : content.Y);
        var p = Content.AnchoredPosition;
        SetContentPosition(axis == 0 ? p with { X = p.X + shift } : p with { Y = p.Y + shift });
    }

    private void LinkScrollbars()
    {
        if (HorizontalScrollbar != _linkedHorizontal)
        {
            _linkedHorizontal?.ValueChanged.RemoveListener(OnHorizontalBar);
            _linkedHorizontal = HorizontalScrollbar;
            _linkedHorizontal?.ValueChanged.AddListener(OnHorizontalBar);
        }

        if (VerticalScrollbar != _linkedVertical)
        {
            _linkedVertical?.ValueChanged.RemoveListener(OnVerticalBar);
            _linkedVertical = VerticalScrollbar;
            _linkedVertical?.ValueChanged.AddListener(OnVerticalBar);
        }
    }

    private void OnHorizontalBar(float v) => HorizontalNormalizedPosition = v;

    private void OnVerticalBar(float v) => VerticalNormalizedPosition = v;

    /// <summary>
    /// Brings the bars to the content as it is laid out now: their handles' size and place and, for
    /// a bar that hides itself, whether it shows. Layout calls it after sizing the canvas's content,
    /// so that a content that grows or shrinks moves its bars in the same frame.
    /// </summary>
    public void RefreshScrollbars()
    {
        LinkScrollbars();
        if ((HorizontalScrollbar ?? VerticalScrollbar) is not null && Content is not null)
        {
            UpdateScrollbars();
        }
    }

    private void UpdateScrollbars()
    {
        var view = View.Rect;
        var content = ContentBounds();
        if (HorizontalScrollbar is { } across)
        {
            across.Size = content.Width > 0 ? Math.Min(1, view.Width / content.Width) : 1;
            across.SetValueWithoutNotify(HorizontalNormalizedPosition);
            ShowWhenNeeded(across, HorizontalScrollbarVisibility, content.Width - view.Width);
        }

        if (VerticalScrollbar is { } down)
        {
            down.Size = content.Height > 0 ? Math.Min(1, view.Height / content.Height) : 1;
            down.SetValueWithoutNotify(VerticalNormalizedPosition);
            ShowWhenNeeded(down, VerticalScrollbarVisibility, content.Height - view.Height);
        }
    }

    // Half a unit of rounding out of the view is not more to scroll to.
    private static void ShowWhenNeeded(Scrollbar bar, ScrollbarVisibility visibility, float hidden)
    {
        var shown = visibility == ScrollbarVisibility.Permanent || hidden > 0.5f;
        if (bar.SceneObject.ActiveSelf != shown)
        {
            bar.SceneObject.SetActive(shown);
        }
    }

    protected override void OnCloned(Component original)
    {
        ValueChanged = ValueChanged.Clone();
        _linkedHorizontal = null;
        _linkedVertical = null;
    }
}
