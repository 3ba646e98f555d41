namespace Kavro.Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline: appended ones follow each other, inserted ones
/// start at a given time. Its own easing is linear unless set.
/// </summary>
public sealed class Sequence : Tween
{
    // Frame times are single floats: a moment within this much counts as reached.
    private const double Slack = 1e-5;
    private readonly List<(double At, Tween Tween)> _tweens = [];
    private readonly List<(double At, Action Callback)> _callbacks = [];
    private double _end;
    private double _lastAppendStart;
    private double _previous = -1;

    internal Sequence() => SetEase(Ease.Linear);

    public Sequence Append(Tween tween)
    {
        _lastAppendStart = _end;
        return Insert((float)_end, tween);
    }

    /// <summary>Starts the tween together with the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert((float)_lastAppendStart, tween);

    public Sequence Insert(float at, Tween tween)
    {
        Adopt(tween);
        _tweens.Add((at, tween));
        _end = Math.Max(_end, at + tween.TotalDuration);
        Duration = (float)_end;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastAppendStart = _end;
        _end += Math.Max(0, seconds);
        Duration = (float)_end;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _callbacks.Add((_end, callback));
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        _callbacks.Add((at, callback));
        _end = Math.Max(_end, at);
        Duration = (float)_end;
        return this;
    }

    private void Adopt(Tween tween)
    {
        if (float.IsInfinity(tween.TotalDuration))
        {
            throw new ArgumentException("An endless tween cannot go in a sequence", nameof(tween));
        }

        tween.Nested = true;
        tween.Scheduler?.Remove(tween);
        tween.Scheduler = null;
    }

    protected override void CaptureStart()
    {
    }

    protected override void Apply(float eased, float linear)
    {
        var time = eased * _end;
        if (time < _previous - Slack)
        {
            // A new loop (or a yoyo turn) plays the children again from their start.
            foreach (var (_, t) in _tweens)
            {
                t.ResetForReplay();
            }

            _previous = -1;
        }

        foreach (var (at, tween) in _tweens)
        {
            if (time + Slack >= at && !tween.IsComplete && !tween.IsKilled)
            {
                tween.SetNestedTime(time - at);
            }
        }

        foreach (var (at, callback) in _callbacks)
        {
            if ((at > _previous + Slack && at <= time + Slack) || (at == 0 && _previous < 0))
            {
                try
                {
                    callback();
                }
                catch (Exception ex)
                {
                    Runtime.CurrentOrNull?.Log.Exception(ex);
                }
            }
        }

        _previous = time;
    }
}
