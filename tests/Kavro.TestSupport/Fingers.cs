namespace Kavro.Tests.TestSupport;

/// <summary>
/// Fingers on the screen, one frame at a time: each call queues that frame's touches in the
/// engine's input source and steps the runtime once (through <paramref name="step"/>, which sets the
/// frame's length). Fingers keep the order in which they landed.
/// </summary>
public sealed class Fingers(Runtime runtime, Action step)
{
    private readonly List<Touch> _down = [];

    /// <summary>The fingers down after the last frame.</summary>
    public IReadOnlyList<Touch> Down => _down;

    /// <summary>Fingers land at the points (the ones already down keep still): one frame.</summary>
    public void Land(params Vector2[] points)
    {
        StillAll();
        foreach (var p in points)
        {
            _down.Add(new Touch(_down.Count == 0 ? 0 : _down.Max(t => t.FingerId) + 1, TouchPhase.Began, p, Vector2.Zero));
        }

        Frame();
    }

    /// <summary>Each finger down moves by its delta (a zero delta keeps it still): one frame.</summary>
    public void Move(params Vector2[] deltas)
    {
        for (var i = 0; i < _down.Count; i++)
        {
            var d = i < deltas.Length ? deltas[i] : Vector2.Zero;
            var t = _down[i];
            _down[i] = d == Vector2.Zero
                ? t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero }
                : t with { Phase = TouchPhase.Moved, Position = t.Position + d, DeltaPosition = d };
        }

        Frame();
    }

    /// <summary>The fingers at these indices lift (the others keep still): one frame.</summary>
    public void Lift(params int[] indices)
    {
        StillAll();
        foreach (var i in indices)
        {
            _down[i] = _down[i] with { Phase = TouchPhase.Ended };
        }

        Frame();
        _down.RemoveAll(t => t.Phase == TouchPhase.Ended);
    }

    /// <summary>Every finger lifts: one frame.</summary>
    public void LiftAll() => Lift([.. Enumerable.Range(0, _down.Count)]);

    private void StillAll()
    {
        for (var i = 0; i < _down.Count; i++)
        {
            _down[i] = _down[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
    }

    private void Frame()
    {
        Touch[] frame = [.. _down];
        runtime.Input.Feed(s => s.SetTouches(frame));
        step();
    }
}
