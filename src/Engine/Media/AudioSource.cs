namespace Kavro.Engine;

/// <summary>
/// Plays a clip along the unscaled frame clock (sound ignores the time scale): its time runs while
/// playing and, at the clip's end, wraps when looping or stops with <see cref="Ended"/>.
/// </summary>
public sealed class AudioSource : Component, IMediaClockUser
{
    private float _time;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 plays flat, 1 fully in space.</summary>
    public float SpatialBlend { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Clips started with <see cref="PlayOneShot"/>, for diagnostics and tests.</summary>
    public List<AudioClip> OneShots { get; } = [];

    public event Action<AudioSource>? Ended;

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => _time;
        set => _time = Clip is null ? 0 : Math.Clamp(value, 0, Clip.Length);
    }

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        if (!IsPaused)
        {
            _time = 0;
        }

        IsPlaying = true;
        IsPaused = false;
        MediaSystem.Current.Register(this);
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
    }

    public void UnPause()
    {
        if (IsPaused)
        {
            IsPaused = false;
            IsPlaying = true;
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _time = 0;
    }

    /// <summary>Plays a clip over whatever plays; it does not change <see cref="Clip"/> or the time.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => OneShots.Add(clip);

    void IMediaClockUser.AdvanceMedia(float scaledDelta, float unscaledDelta)
    {
        if (!IsPlaying || Clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        _time += unscaledDelta * Math.Max(0, Pitch);
        if (_time + 1e-6f < Clip.Length)
        {
            return;
        }

        if (Loop && Clip.Length > 0)
        {
            _time %= Clip.Length;
            return;
        }

        IsPlaying = false;
        _time = 0;
        Ended?.Invoke(this);
    }

    protected override void OnEnabled()
    {
        if (PlayOnAwake && Clip is not null)
        {
            Play();
        }
    }

    protected override void OnDisabled()
    {
        IsPlaying = false;
        IsPaused = false;
    }

    protected override void OnDestroyed() => Runtime.CurrentOrNull?.FindSystem<MediaSystem>()?.Unregister(this);
}
