namespace Kavro.Engine;

/// <summary>
/// Plays named clips along the scaled frame clock and reports which play and where they are. The
/// clips that play put the objects their channels name, below this player's object, in their pose
/// at each frame's time; a timeline's animation track poses them through <see cref="Sample"/>.
/// Bundles give a player its <see cref="Clips"/> (the prefab's glTF animations) and whether it
/// plays the first of them by itself.
/// </summary>
public sealed class AnimationPlayer : Component, IMediaClockUser
{
    /// <summary>The clips it can play; the first is the default.</summary>
    public AnimationClip?[] Clips = [];

    /// <summary>The default clip starts when the player is enabled.</summary>
    public bool PlayAutomatically = true;

    private List<AnimationState> _states = [];

    // The clips the states were made from, and each state's objects below this one.
    private AnimationClip?[]? _statesOf;
    private Transform?[][] _targets = [];

    public AnimationClip? DefaultClip => Clips.FirstOrDefault(c => c.Alive() is not null);

    public IReadOnlyList<AnimationState> States => SyncStates();

    public int ClipCount => SyncStates().Count;

    public AnimationState? this[string name] => StateOf(name);

    public bool IsPlaying => SyncStates().Any(s => s.Enabled);

    public bool IsPlayingClip(string name) => this[name] is { Enabled: true };

    public void AddClip(AnimationClip clip)
    {
        if (this[clip.Name] is null)
        {
            Clips = [.. Clips, clip];
        }
    }

    public void RemoveClip(string name) => Clips = [.. Clips.Where(c => c?.Name != name)];

    /// <summary>Plays a clip from its start, stopping the others; false when there is no such clip.</summary>
    public bool Play(string? name = null)
    {
        var state = name is null ? (DefaultClip is { } clip ? this[clip.Name] : null) : this[name];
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
        foreach (var s in SyncStates())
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
        foreach (var s in SyncStates())
        {
            s.Speed = speed;
        }
    }

    /// <summary>
    /// Puts the objects the clip moves in its pose at <paramref name="time"/> (held to the clip's
    /// length) without playing it; false when there is no such clip.
    /// </summary>
    public bool Sample(string name, float time)
    {
        var states = SyncStates();
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].Name == name)
            {
                states[i].Time = Math.Clamp(time, 0, states[i].Length);
                Pose(i);
                return true;
            }
        }

        return false;
    }

    void IMediaClockUser.AdvanceMedia(float scaledDelta, float unscaledDelta)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var states = SyncStates();
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled)
            {
                continue;
            }

            s.Time += scaledDelta * s.Speed;
            if (s.Length > 0 && (s.Time >= s.Length || s.Time < 0))
            {
                switch (s.Wrap)
                {
                    case AnimationWrap.Loop:
                        s.Time = ((s.Time % s.Length) + s.Length) % s.Length;
                        break;
                    case AnimationWrap.ClampForever:
                        s.Time = Math.Clamp(s.Time, 0, s.Length);
                        break;
                    default:
                        // The last pose stays where the clip ended.
                        s.Time = Math.Clamp(s.Time, 0, s.Length);
                        Pose(i);
                        s.Enabled = false;
                        s.Time = 0;
                        continue;
                }
            }

            Pose(i);
        }
    }

    private void Pose(int state)
    {
        var clip = _states[state].Clip;
        if (clip.Channels.Count == 0)
        {
            return;
        }

        // Objects named by a path are found once; one destroyed since is looked for again.
        var targets = _targets[state];
        if (targets.Length != clip.Channels.Count || Array.Exists(targets, t => t is { IsDestroyed: true }))
        {
            targets = _targets[state] = clip.Targets(Transform);
        }

        clip.Sample(targets, _states[state].Time);
    }

    private AnimationState? StateOf(string name)
    {
        foreach (var s in SyncStates())
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    // The states follow the clip list, which bundles and callers may replace: a state stays with its clip.
    private List<AnimationState> SyncStates()
    {
        if (ReferenceEquals(_statesOf, Clips))
        {
            return _states;
        }

        var states = new List<AnimationState>();
        foreach (var clip in Clips)
        {
            if (clip.Alive() is not { } live || states.Exists(s => s.Name == live.Name))
            {
                continue;
            }

            states.Add(_states.Find(s => s.Clip == live) ?? new AnimationState(live));
        }

        _states = states;
        _targets = new Transform?[states.Count][];
        Array.Fill(_targets, []);
        _statesOf = Clips;
        return _states;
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
        // A copy plays on its own objects, from the clip list it was given.
        _states = [.. _states.Select(s => new AnimationState(s.Clip) { Speed = s.Speed, Wrap = s.Wrap })];
        _targets = new Transform?[_states.Count][];
        Array.Fill(_targets, []);
    }
}
