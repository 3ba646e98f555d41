namespace Kavro.Engine;

/// <summary>
/// Steps the running tweens once per frame, after the routines. A tween made during a frame's
/// calls takes that frame's time in its first step, so its values are those at the end of the frame.
/// </summary>
public sealed class TweenScheduler : IFrameSystem, ISceneReplacedSystem
{
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _stepping = [];

    public static TweenScheduler Current => Runtime.Current.GetSystem<TweenScheduler>();

    /// <summary>Top-level tweens alive now.</summary>
    public int Count => _tweens.Count(t => t.IsActive);

    public IReadOnlyList<Tween> Tweens => _tweens;

    public T Add<T>(T tween) where T : Tween
    {
        tween.Scheduler = this;
        tween.MadeIn = Runtime.Current.ActiveScene;
        _tweens.Add(tween);
        return tween;
    }

    internal void Remove(Tween tween) => _tweens.Remove(tween);

    /// <summary>Kills the tweens whose id equals, or whose target is, <paramref name="idOrTarget"/>; gives how many.</summary>
    public int Kill(object idOrTarget, bool complete = false)
    {
        var count = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (t.IsActive && Matches(t, idOrTarget))
            {
                t.Kill(complete);
                count++;
            }
        }

        _tweens.RemoveAll(t => t.IsKilled);
        return count;
    }

    public int KillAll(bool complete = false)
    {
        var all = _tweens.ToArray();
        foreach (var t in all)
        {
            t.Kill(complete);
        }

        _tweens.RemoveAll(t => t.IsKilled);
        return all.Length;
    }

    public int Complete(object idOrTarget)
    {
        var count = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (t.IsActive && Matches(t, idOrTarget))
            {
                t.Complete();
                count++;
            }
        }

        _tweens.RemoveAll(t => t.IsKilled);
        return count;
    }

    /// <summary>
    /// A whole scene replaced ends the tweens made while it was active, whatever they move (a camera
    /// kept across loads, a value of a closure): none carries its motion into the scene that follows.
    /// </summary>
    void ISceneReplacedSystem.SceneReplaced(Scene replaced)
    {
        var ended = false;
        foreach (var t in _tweens.ToArray())
        {
            if (t.IsActive && ReferenceEquals(t.MadeIn, replaced))
            {
                t.Kill();
                ended = true;
            }
        }

        if (ended)
        {
            _tweens.RemoveAll(static t => t.IsKilled);
        }
    }

    public bool IsActive(object idOrTarget) => _tweens.Any(t => t.IsActive && Matches(t, idOrTarget));

    private static bool Matches(Tween t, object key) => Equals(t.Id, key) || ReferenceEquals(t.Target, key);

    FramePhase IFrameSystem.Phase => FramePhase.AfterRoutines;

    int IFrameSystem.Order => FrameOrder.Tweens;

    void IFrameSystem.Step(Runtime runtime, FrameTime time)
    {
        if (_tweens.Count == 0)
        {
            return;
        }

        // Tweens made by the callbacks of this step take their first step next frame.
        _stepping.Clear();
        _stepping.AddRange(_tweens);
        foreach (var t in _stepping)
        {
            if (t.Nested || t.Scheduler != this)
            {
                continue;
            }

            t.Advance(t.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime);
        }

        _stepping.Clear();
        _tweens.RemoveAll(static t => t.IsKilled || t.Nested);
    }
}
