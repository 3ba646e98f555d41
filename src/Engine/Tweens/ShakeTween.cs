namespace Kavro.Engine;

/// <summary>
/// Shakes a vector value about its start: the value jumps between offsets that shrink to nothing at
/// the end, where the start value is back. Offsets alternate direction per axis; randomness turns
/// them by up to that many degrees, from a fixed seed, so a shake is the same every run.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private Vector3 _start;
    private Vector3[] _offsets = [];

    internal ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness)
    {
        _getter = getter;
        _setter = setter;
        Duration = Math.Max(0, duration);
        Strength = strength;
        Vibrato = vibrato;
        Randomness = randomness;
        SetEase(Ease.Linear);
    }

    public Vector3 Strength { get; }

    public int Vibrato { get; }

    public float Randomness { get; }

    protected override void CaptureStart()
    {
        _start = _getter();
        var count = Math.Max(2, (int)MathF.Round(Vibrato * Duration));
        var random = new Random(7919);
        _offsets = new Vector3[count + 1];
        for (var i = 0; i < count; i++)
        {
            var fade = 1f - i / (float)count;
            var sign = i % 2 == 0 ? 1f : -1f;
            var offset = Strength * sign * fade;
            if (Randomness > 0)
            {
                var angle = (float)((random.NextDouble() * 2 - 1) * Randomness * Math.PI / 180);
                offset = new Vector3(
                    offset.X * MathF.Cos(angle) - offset.Y * MathF.Sin(angle),
                    offset.X * MathF.Sin(angle) + offset.Y * MathF.Cos(angle),
                    offset.Z * MathF.Cos(angle));
            }

            _offsets[i] = offset;
        }

        _offsets[count] = Vector3.Zero;
    }

    protected override void Apply(float eased, float linear)
    {
        if (eased >= 1f)
        {
            _setter(_start);
            return;
        }

        var count = _offsets.Length - 1;
        var at = eased * count;
        var i = Math.Min((int)at, count - 1);
        var offset = Vector3.Lerp(_offsets[i], _offsets[i + 1], at - i);
        _setter(_start + offset);
    }
}
