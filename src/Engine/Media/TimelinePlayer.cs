namespace Kavro.Engine;

public enum TimelineWrap
{
    /// <summary>Stops at the end and goes back to the start.</summary>
    None,

    /// <summary>Holds the last moment and keeps playing.</summary>
    Hold,
    Loop,
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> along the scaled frame clock. Tracks are bound to objects by
/// name; evaluating sets, for each animation clip running at the current time, the time of the clip
/// of that name on the bound object's <see cref="AnimationPlayer"/>.
/// </summary>
public sealed class TimelinePlayer : Component, IMediaClockUser
{
    private Dictionary<string, SceneObject?> _bindings = [];
    private double _time;

    public TimelineAsset? Asset { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public TimelineWrap Wrap { get; set; } = TimelineWrap.None;

    public bool IsPlaying { get; private set; }

    public double Duration => Asset?.Duration ?? 0;

    public double Time
    {
        get => _time;
        set => _time = Math.Clamp(value, 0, Math.Max(0, Duration));
    }

    public event Action<TimelinePlayer>? Stopped;

    /// <summary>Raised after each evaluation with the time evaluated.</summary>
    public event Action<TimelinePlayer, double>? Evaluated;

    public IEnumerable<string> TrackNames => Asset?.Tracks.Select(t => t.Name) ?? [];

    public void SetBinding(string trackName, SceneObject? target) => _bindings[trackName] = target;

    public SceneObject? GetBinding(string trackName) => _bindings.GetValueOrDefault(trackName);

    public void Play()
    {
        if (Asset is null)
        {
            return;
        }

        IsPlaying = true;
        MediaSystem.Current.Register(this);
    }

    public void Pause() => IsPlaying = false;

    public void Resume() => Play();

    public void Stop()
    {
        var was = IsPlaying;
        IsPlaying = false;
        _time = 0;
        Evaluate();
        if (was)
        {
            Stopped?.Invoke(this);
        }
    }

    /// <summary>Applies the current time to the bound objects.</summary>
    public void Evaluate()
    {
        if (Asset is null)
        {
            return;
        }

        foreach (var track in Asset.Tracks)
        {
            if (GetBinding(track.Name)?.Alive()?.GetComponent<AnimationPlayer>() is not { } player)
            {
                continue;
            }

            foreach (var clip in track.Clips)
            {
                if (player[clip.Name] is not { } state)
                {
                    continue;
                }

                var inside = _time >= clip.Start && _time <= clip.Start + clip.Duration;
                state.Enabled = false;
                if (inside)
                {
                    state.Time = (float)(_time - clip.Start);
                }
            }
        }

        Evaluated?.Invoke(this, _time);
    }

    void IMediaClockUser.AdvanceMedia(float scaledDelta, float unscaledDelta)
    {
        if (!IsPlaying || Asset is null || !IsActiveAndEnabled)
        {
            return;
        }

        _time += scaledDelta;
        if (_time + 1e-9 >= Duration)
        {
            switch (Wrap)
            {
                case TimelineWrap.Loop when Duration > 0:
                    _time %= Duration;
                    break;
                case TimelineWrap.Hold:
                    _time = Duration;
                    break;
                default:
                    _time = Duration;
                    Evaluate();
                    Stop();
                    return;
            }
        }

        Evaluate();
    }

    protected override void OnEnabled()
    {
        if (PlayOnAwake && Asset is not null)
        {
            Play();
        }
    }

    protected override void OnDestroyed() => Runtime.CurrentOrNull?.FindSystem<MediaSystem>()?.Unregister(this);

    protected override void OnCloned(Component original) => _bindings = new Dictionary<string, SceneObject?>(_bindings);
}
