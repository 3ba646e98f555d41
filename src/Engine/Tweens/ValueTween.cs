namespace Kavro.Engine;

/// <summary>A tween of one value read and written through accessors, from the value at its start to <see cref="EndValue"/>.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;

    internal ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        EndValue = endValue;
        Duration = Math.Max(0, duration);
    }

    public T EndValue { get; }

    public T StartValue { get; private set; } = default!;

    /// <summary>Starts from this value instead of the current one.</summary>
    public ValueTween<T> From(T start)
    {
        StartValue = start;
        _fromSet = true;
        return this;
    }

    private bool _fromSet;

    protected override void CaptureStart()
    {
        if (!_fromSet)
        {
            StartValue = _getter();
        }
    }

    // The ends are taken from the raw progress, so that eases which overshoot (back, elastic) pass beyond them on the way.
    protected override void Apply(float eased, float linear) =>
        _setter(linear >= 1f ? EndValue : linear <= 0f ? StartValue : _lerp(StartValue, EndValue, eased));
}
