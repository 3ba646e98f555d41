namespace Kavro.Engine;

/// <summary>Plays named clips along the scaled frame clock and reports which play and where they are.</summary>
public sealed class AnimationPlayer : Component, IMediaClockUser
{
    private List<AnimationState> _states = [];

    public AnimationClip? DefaultClip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    public IReadOnlyList<AnimationState> States => _states;

    public int ClipCount => _states.Count;

    public AnimationState? this[string name] => _states.FirstOrDefault(s => s.Name == name);

    public bool IsPlaying => _states.Any(s => s.Enabled);

    public bool IsPlayingClip(string name) => this[name] is { Enabled: true };

    public void AddClip(AnimationClip clip)
    {
        if (this[clip.Name] is null)
        {
            _states.Add(new AnimationState(clip));
        }

        DefaultClip ??= clip;
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.Name == name);

    /// <summary>Plays a clip from its start, stopping the others; false when there is no such clip.</summary>
    public bool Play(string? name = null)
    {
        var state = name is null ? (DefaultClip is null ? null : this[DefaultClip.Name]) : this[name];
        if (state is null)
        {
            return false;
        }

        foreach (var s in _states)
        {
            if (s != state)
            {
                s.Enabled = false;
                s.Time = 0;
            }
        }

        state.Time = 0;
        state.Enabled = true;
        MediaSystem.Current.Register(this);
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states)
        {
            s.Enabled = false;
            s.Time = 0;
        }
    }

    public void Stop(string name)
    {
        if (this[name] is { } s)
        {
            s.Enabled = false;
            s.Time = 0;
        }
    }

    /// <summary>Sets the speed of every clip.</summary>
    public void SetSpeed(float speed)
    {
        foreach (var s in _states)
        {
            s.Speed = speed;
        }
    }

    void IMediaClockUser.AdvanceMedia(float scaledDelta, float unscaledDelta)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        foreach (var s in _states)
        {
            if (!s.Enabled)
            {
                continue;
            }

            s.Time += scaledDelta * s.Speed;
            if (s.Length <= 0 || (s.Time < s.Length && s.Time >= 0))
            {
                continue;
            }

            switch (s.Wrap)
            {
                case AnimationWrap.Loop:
                    s.Time = ((s.Time % s.Length) + s.Length) % s.Length;
                    break;
                case AnimationWrap.ClampForever:
                    s.Time = Math.Clamp(s.Time, 0, s.Length);
                    break;
                default:
                    s.Enabled = false;
                    s.Time = 0;
                    break;
            }
        }
    }

    protected override void OnEnabled()
    {
        MediaSystem.Current.Register(this);
        if (PlayAutomatically && DefaultClip is not null && !IsPlaying)
        {
            Play();
        }
    }

    protected override void OnDestroyed() => Runtime.CurrentOrNull?.FindSystem<MediaSystem>()?.Unregister(this);

    protected override void OnCloned(Component original)
    {
        _states = [.. _states.Select(s => new AnimationState(s.Clip) { Speed = s.Speed, Wrap = s.Wrap })];
    }
}
