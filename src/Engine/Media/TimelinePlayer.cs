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
/// Plays a <see cref="TimelineAsset"/> along the scaled frame clock, or stands still while its
/// owner sets <see cref="Time"/> and calls <see cref="Evaluate"/>. Tracks are bound to objects by
/// name. Evaluating an animation track poses the bound object through its
/// <see cref="AnimationPlayer"/>: the track's clip that started last at or before the time (the
/// first before any has started) is sampled at the time since its start, held to its duration, so
/// that between and after clips the last pose stays. Bundles set whether it plays by itself and how
/// it wraps; the asset comes from a bundle of its own.
/// </summary>
public sealed class TimelinePlayer : Component, IMediaClockUser
{
    /// <summary>The track type whose clips pose the bound object.</summary>
    public const string AnimationTrack = "animation";

    private Dictionary<string, SceneObject?> _bindings = [];
    private double _time;

    public TimelineAsset? Asset { get; set; }

    /// <summary>It starts playing when enabled with an asset.</summary>
    public bool PlayOnAwake = true;

    public TimelineWrap Wrap = TimelineWrap.None;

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
            if (track.Type != AnimationTrack || track.Clips.Count == 0
                || GetBinding(track.Name)?.Alive()?.GetComponent<AnimationPlayer>() is not { } player)
            {
                continue;
            }

            TimelineClip? current = null, first = null;
            foreach (var clip in track.Clips)
            {
                if (first is null || clip.Start < first.Start)
                {
                    first = clip;
                }

                if (clip.Start <= _time && (current is null || clip.Start >= current.Start))
                {
                    current = clip;
                }
            }

            current ??= first!;

            if (player[current.Name] is { } state)
            {
                // The timeline drives the clip: the player does not also move it on by itself.
                state.Enabled = false;
                player.Sample(current.Name, (float)Math.Clamp(_time - current.Start, 0, Math.Max(0, current.Duration)));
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
