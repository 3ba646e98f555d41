namespace Kavro.Engine;

/// <summary>
/// Gestures as frames of scripted input: taps, presses, drags and pinches with fingers (the first
/// finger also moves the mouse), the wheel and keys. Each call queues its frames after those
/// already queued; stepping the runtime plays them one per frame.
/// </summary>
public sealed class InputScript(InputState input)
{
    private readonly List<Touch> _down = [];

    public InputState Input { get; } = input;

    /// <summary>Frames still to play.</summary>
    public int QueuedFrames => Input.QueuedFrames;

    /// <summary>A finger lands and lifts at one point: two frames.</summary>
    public void Tap(Vector2 point)
    {
        Press(point);
        Release();
    }

    /// <summary>A finger lands and stays down.</summary>
    public void Press(Vector2 point)
    {
        var id = _down.Count == 0 ? 0 : _down.Max(t => t.FingerId) + 1;
        _down.Add(new Touch(id, TouchPhase.Began, point, Vector2.Zero));
        Queue(_down);
        StillAll();
    }

    /// <summary>Every finger that is down lifts where it is.</summary>
    public void Release()
    {
        if (_down.Count == 0)
        {
            Input.Feed(_ => { });
            return;
        }

        Queue(_down.Select(t => t with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero }));
        _down.Clear();
    }

    /// <summary>One finger presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames and lifts.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        frames = Math.Max(1, frames);
        Press(from);
        var id = _down[^1].FingerId;
        var last = from;
        for (var i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / frames);
            MoveFinger(id, p, p - last);
            last = p;
        }

        Release();
    }

    /// <summary>Two fingers on a horizontal line through <paramref name="center"/>, apart by <paramref name="fromDistance"/>, move to <paramref name="toDistance"/> and lift.</summary>
    public void Pinch(Vector2 center, float fromDistance, float toDistance, int frames = 10)
    {
        frames = Math.Max(1, frames);
        var half = new Vector2(fromDistance / 2, 0);
        _down.Add(new Touch(NextId(), TouchPhase.Began, center - half, Vector2.Zero));
        _down.Add(new Touch(NextId(), TouchPhase.Began, center + half, Vector2.Zero));
        Queue(_down);
        StillAll();
        var a = _down[^2].FingerId;
        var b = _down[^1].FingerId;
        var lastHalf = fromDistance / 2;
        for (var i = 1; i <= frames; i++)
        {
            var h = (fromDistance + (toDistance - fromDistance) * i / frames) / 2;
            var step = new Vector2(h - lastHalf, 0);
            lastHalf = h;
            for (var k = 0; k < _down.Count; k++)
            {
                var t = _down[k];
                _down[k] = t.FingerId == a ? t with { Phase = TouchPhase.Moved, Position = center - new Vector2(h, 0), DeltaPosition = -step }
                    : t.FingerId == b ? t with { Phase = TouchPhase.Moved, Position = center + new Vector2(h, 0), DeltaPosition = step }
                    : t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
            }

            Queue(_down);
        }

        StillAll();
        Release();
    }

    /// <summary>The mouse moves to <paramref name="point"/> and the wheel turns by <paramref name="delta"/>: one frame.</summary>
    public void Wheel(Vector2 point, float delta) => Input.Feed(s =>
    {
        s.SetMousePosition(point);
        s.AddScroll(new Vector2(0, delta));
    });

    /// <summary>The mouse moves to a point: one frame.</summary>
    public void MoveMouse(Vector2 point) => Input.Feed(s => s.SetMousePosition(point));

    /// <summary>A key goes down for one frame and comes up in the next.</summary>
    public void Key(Key key)
    {
        Input.Feed(s => s.SetKey(key, true));
        Input.Feed(s => s.SetKey(key, false));
    }

    /// <summary>Frames with nothing new.</summary>
    public void Idle(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Input.Feed(_ => { });
        }
    }

    private int NextId() => _down.Count == 0 ? 0 : _down.Max(t => t.FingerId) + 1;

    private void MoveFinger(int id, Vector2 position, Vector2 delta)
    {
        for (var k = 0; k < _down.Count; k++)
        {
            var t = _down[k];
            _down[k] = t.FingerId == id
                ? t with { Phase = TouchPhase.Moved, Position = position, DeltaPosition = delta }
                : t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }

        Queue(_down);
    }

    private void StillAll()
    {
        for (var k = 0; k < _down.Count; k++)
        {
            _down[k] = _down[k] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
    }

    private void Queue(IEnumerable<Touch> touches)
    {
        Touch[] frame = [.. touches];
        Input.Feed(s => s.SetTouches(frame));
    }
}
