namespace Kavro.Engine;

/// <summary>
/// A widget whose value is set by pressing or dragging along a track laid in <see cref="Direction"/>:
/// what sliders and scroll bars share.
/// </summary>
public abstract class TrackWidget : Selectable, IDragTarget
{
    public SlideDirection Direction { get; set; } = SlideDirection.LeftToRight;

    public UiEvent<float> ValueChanged { get; private set; } = new();

    protected bool Vertical => Direction is SlideDirection.BottomToTop or SlideDirection.TopToBottom;

    protected bool Reversed => Direction is SlideDirection.RightToLeft or SlideDirection.TopToBottom;

    /// <summary>The rectangle the pointer is measured against.</summary>
    protected abstract RectTransform Track { get; }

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

    /// <summary>Where a point <paramref name="along"/> the track (of <paramref name="length"/>) puts the value, 0..1 before clamping.</summary>
    protected abstract float FractionAt(float along, float length);

    /// <summary>Takes the pointer's place on the track, 0..1 from the start the direction names.</summary>
    protected abstract void SetFraction(float fraction);

    protected abstract void Set(float value, bool notify);

    protected abstract void UpdateVisuals();

    private void SetFromPointer(Vector2 screenPoint)
    {
        var track = Track;
        if (!track.ScreenPointToLocal(screenPoint, out var local))
        {
            return;
        }

        var r = track.Rect;
        var t = Vertical ? FractionAt(local.Y - r.Y, r.Height) : FractionAt(local.X - r.X, r.Width);
        t = Math.Clamp(t, 0f, 1f);
        SetFraction(Reversed ? 1 - t : t);
    }

    protected override void OnEnabled() => UpdateVisuals();

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        ValueChanged = ValueChanged.Clone();
    }
}
