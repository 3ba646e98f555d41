/*
 * Converts between a value of 0 to 1 and the handle's anchors on its track. Pointer fractions
 * arrive through SetFraction and Value and end in Set, which clamps, snaps and stores, then moves
 * the handle before listeners hear of a change. Size only reshapes the handle and raises no event.
 */
namespace Kavro.Engine;

/// <summary>A bar whose handle covers <see cref="Size"/> of the track and sits at <see cref="Value"/> (0..1).</summary>
public sealed class Scrollbar : TrackWidget
{
    private float _value;
    private float _size = 0.2f;

    public RectTransform? HandleRect { get; set; }

    /// <summary>0 or 1 for a free value, else the number of positions it snaps to.</summary>
    public int NumberOfSteps { get; set; }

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

    protected override RectTransform Track => HandleRect?.ParentRect ?? RectTransform;

    protected override float FractionAt(float along, float length)
    {
        var free = length * (1 - _size);
        // Centres the handle on the pointer: on a track of 100 with size 0.2, 50 gives (50 - 10) /
        // 80 = 0.5. A handle filling the track has no travel and gives 0.
        return free > 0 ? (along - length * _size / 2) / free : 0;
    }

    protected override void SetFraction(float fraction) => Value = fraction;

    protected override void Set(float input, bool notify)
    {
        var v = Math.Clamp(input, 0f, 1f);
        if (NumberOfSteps > 1)
        {
            // Five steps turn 0.3 into 1 / 4 = 0.25.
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

    protected override void UpdateVisuals()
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
}
