namespace Kavro.Engine;

/// <summary>An effect's play state and clock; no particles are simulated or drawn.</summary>
public sealed class ParticleSystem : Component
{
    private bool _playing;
    private bool _paused;

    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds played since the last start.</summary>
    public float Time { get; private set; }

    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _paused;

    public bool IsStopped => !_playing && !_paused;

    public void Play(bool withChildren = true)
    {
        if (IsStopped)
        {
            Time = 0;
        }

        _playing = true;
        _paused = false;
        ForChildren(withChildren, p => p.Play(false));
    }

    public void Pause(bool withChildren = true)
    {
        if (_playing)
        {
            _paused = true;
        }

        ForChildren(withChildren, p => p.Pause(false));
    }

    public void Stop(bool withChildren = true)
    {
        _playing = false;
        _paused = false;
        ForChildren(withChildren, p => p.Stop(false));
    }

    public void Clear(bool withChildren = true)
    {
        Time = 0;
        ForChildren(withChildren, p => p.Clear(false));
    }

    private void ForChildren(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            return;
        }

        foreach (var p in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (p != this)
            {
                action(p);
            }
        }
    }

    protected override void OnStart()
    {
        if (PlayOnAwake && IsStopped)
        {
            Play(false);
        }
    }

    protected override void OnFrame()
    {
        if (!IsPlaying)
        {
            return;
        }

        Time += Kavro.Engine.Time.DeltaTime;
        if (Time >= Duration && !Loop)
        {
            Time = Duration;
            _playing = false;
        }
        else if (Loop && Duration > 0 && Time >= Duration)
        {
            Time %= Duration;
        }
    }
}
