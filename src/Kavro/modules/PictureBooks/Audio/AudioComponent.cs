/*
 * Plays one clip at a time through the AudioSource on the same object, choosing it from a pool by
 * position, name or reference. The OnPlayAudio overloads that take an argument only set the
 * source's clip and then call the parameterless one, which fills in the default when the clip is
 * null and starts playback. The pool is created on first write, so readers must accept a null
 * pool. On creation the component can enter itself in AudioVideoManager, through which other code
 * reaches it as an IAudio.
 */
namespace Kavro.Modules;

/// <summary>
/// A named audio source: registered in <see cref="AudioVideoManager"/> by its object's name, with a
/// pool of clips whose first is the default one. The picture books play their narration on the one
/// named "ARCamera".
/// </summary>
public sealed class AudioComponent : Component, IAudio
{
    public bool registeMyselfOnAwake = true;
    public bool is3D;
    public AudioSource? audioSource;
    public List<AudioClip>? AudioPool;

    /// <summary>
    /// A missing pool or an index outside it gives null instead of throwing; the default clip and
    /// playing by index both rely on this.
    /// </summary>
    public AudioClip? this[int index] => AudioPool is { } pool && index >= 0 && index < pool.Count ? pool[index] : null;

    /// <summary>The pool's first clip; setting one puts it first (taking it from where it was).</summary>
    public AudioClip? AudioClipDefault
    {
        get => this[0];
        set
        {
            AudioPool ??= [];
            if (value is null)
            {
                return;
            }

            // Removing before inserting avoids a second copy: with [A, B, C], setting C gives [C,
            // A, B].
            AudioPool.Remove(value);
            AudioPool.Insert(0, value);
        }
    }

    protected override void OnCreated()
    {
        if (registeMyselfOnAwake && AudioVideoManager.Instance.Alive() is { } registry)
        {
            registry.RegistMySelf_Audio(SceneObject.Name, this);
        }

        audioSource = GetComponent<AudioSource>();
        if (audioSource is not null)
        {
            audioSource.SpatialBlend = is3D ? 1f : 0f;
        }
    }

    protected override void OnDestroyed() => AudioVideoManager.Existing?.UnRegistMySelf_Audio(SceneObject.Name);

    public AudioSource? GetAudioSource() => audioSource.Alive() ?? GetComponent<AudioSource>();

    public void OnPlayAudio()
    {
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource is null)
        {
            return;
        }

        // A clip already on the source is kept, so a call after playing B replays B, not the
        // pool's first clip.
        audioSource.Clip ??= AudioClipDefault;
        if (audioSource.Clip is null)
        {
            DebugLog.DebugLogInfo("未添加audioClip");
            return;
        }

        audioSource.Play();
    }

    public void OnPlayAudio(int index)
    {
        if (GetAudioSource() is { } source)
        {
            // An index outside the pool clears the clip, so the default plays: with three clips,
            // index 5 plays clip 0.
            source.Clip = this[index];
        }

        OnPlayAudio();
    }

    public void OnPlayAudio(string audioName)
    {
        if (GetAudioSource() is { } source)
        {
            // The first clip with exactly this name wins; no match leaves null, and the default
            // plays instead.
            source.Clip = AudioPool?.FirstOrDefault(c => c.Name == audioName);
        }

        OnPlayAudio();
    }

    public void OnPlayAudio(AudioClip clip)
    {
        if (GetAudioSource() is { } source)
        {
            source.Clip = clip;
        }

        // A clip new to the pool goes to its end, so it becomes the default only when the pool was
        // empty.
        AudioPool ??= [];
        if (!AudioPool.Contains(clip))
        {
            AudioPool.Add(clip);
        }

        OnPlayAudio();
    }

    public void AddAudioClip(AudioClip clip)
    {
        AudioPool ??= [];
        if (AudioPool.Contains(clip))
        {
            DebugLog.DebugLogInfo("arealdy contains clip:" + clip.Name);
            return;
        }

        AudioPool.Add(clip);
    }

    public void AddAudioClips(IEnumerable<AudioClip> clips)
    {
        foreach (var clip in clips)
        {
            // A clip already pooled is logged and skipped, and the rest are still added.
            AddAudioClip(clip);
        }
    }

    public void RemoveAudioClip(AudioClip clip) => AudioPool?.Remove(clip);

    public void RemoveAudioClip(string clipName)
    {
        if (AudioPool?.FirstOrDefault(c => c.Name == clipName) is { } clip)
        {
            AudioPool.Remove(clip);
        }
        else
        {
            DebugLog.DebugLogInfo("未找到AudioClip:" + clipName);
        }
    }

    public void RemoveAllAudioClip() => AudioPool?.Clear();

    public void SetVolume(float value)
    {
        if (GetAudioSource() is { } source)
        {
            source.Volume = value;
        }
    }

    public void OnPauseAudio()
    {
        // Only a playing source is paused; otherwise the call does nothing.
        if (GetAudioSource() is { IsPlaying: true } source)
        {
            source.Pause();
        }
    }

    public void OnStopAudio()
    {
        if (GetAudioSource() is { IsPlaying: true } source)
        {
            source.Stop();
        }
    }
}
