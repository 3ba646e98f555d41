namespace Kavro.Engine;

public enum AnimationWrap
{
    /// <summary>Plays once and stops.</summary>
    Once,
    Loop,

    /// <summary>Plays once and holds the last pose (still counted as playing).</summary>
    ClampForever,
}

/// <summary>What a channel of a clip moves on its object.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    LocalRotation,
    LocalScale,
}

/// <summary>
/// The keys of one moved property of one object: the object by its path of child names below the
/// object the clip is played on ("" for that object itself), key times in seconds in ascending
/// order, and per key three values (position, scale) or four (a rotation's x, y, z, w). Between keys
/// values are blended linearly (rotations along the shorter arc), or held with <see cref="Step"/>;
/// before the first key and after the last the nearest key holds.
/// </summary>
public sealed class AnimationChannel
{
    public AnimationChannel(string path, AnimatedProperty property, float[] times, float[] values, bool step = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        var width = property == AnimatedProperty.LocalRotation ? 4 : 3;
        if (times.Length == 0 || values.Length != times.Length * width)
        {
            throw new ArgumentException($"A channel needs at least one key and {width} values a key", nameof(values));
        }

        for (var i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || (i > 0 && times[i] < times[i - 1]))
            {
                throw new ArgumentException("Key times are finite and ascending", nameof(times));
            }
        }

        if (!values.All(float.IsFinite))
        {
            throw new ArgumentException("Key values are finite", nameof(values));
        }

        Path = path;
        Property = property;
        Times = times;
        Values = values;
        Step = step;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public float[] Times { get; }

    public float[] Values { get; }

    public bool Step { get; }

    public float End => Times[^1];

    /// <summary>Writes the value at <paramref name="time"/> into <paramref name="target"/>.</summary>
    public void Apply(Transform target, float time)
    {
        // The key at or before the time, found by halving: clips of long movements have many keys.
        int lo = 0, hi = Times.Length - 1;
        if (time <= Times[0])
        {
            hi = 0;
        }
        else if (time >= Times[^1])
        {
            lo = hi;
        }
        else
        {
            while (hi - lo > 1)
            {
                var mid = (lo + hi) >> 1;
                if (Times[mid] <= time)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }
        }

        var span = Times[hi] - Times[lo];
        var t = Step || span <= 0 ? 0f : (time - Times[lo]) / span;
        switch (Property)
        {
            case AnimatedProperty.LocalRotation:
                var a = Rotation(lo);
                var b = Rotation(hi);
                target.LocalRotation = t <= 0 ? a : Quaternion.Normalize(Quaternion.Slerp(a, b, t));
                break;
            case AnimatedProperty.LocalPosition:
                target.LocalPosition = Vector3.Lerp(Vector(lo), Vector(hi), t);
                break;
            default:
                target.LocalScale = Vector3.Lerp(Vector(lo), Vector(hi), t);
                break;
        }
    }

    private Vector3 Vector(int key) => new(Values[key * 3], Values[(key * 3) + 1], Values[(key * 3) + 2]);

    private Quaternion Rotation(int key) => new(Values[key * 4], Values[(key * 4) + 1], Values[(key * 4) + 2], Values[(key * 4) + 3]);
}

/// <summary>
/// A named animation of a given length: channels that move objects below the one it is played on.
/// A clip without channels only has a length (players then report times and move nothing).
/// </summary>
public sealed class AnimationClip : EngineObject
{
    public AnimationClip(string name, float length, AnimationWrap wrap = AnimationWrap.Once, IReadOnlyList<AnimationChannel>? channels = null) : base(name)
    {
        Channels = channels ?? [];
        Length = Math.Max(0, float.IsFinite(length) ? length : 0);
        Wrap = wrap;
    }

    /// <summary>A clip as long as its last key.</summary>
    public AnimationClip(string name, IReadOnlyList<AnimationChannel> channels, AnimationWrap wrap = AnimationWrap.Once)
        : this(name, channels.Select(c => c.End).DefaultIfEmpty(0).Max(), wrap, channels)
    {
    }

    public float Length { get; }

    public AnimationWrap Wrap { get; set; }

    public IReadOnlyList<AnimationChannel> Channels { get; }

    /// <summary>The objects the channels move below <paramref name="root"/>, in channel order; none where a path names nothing.</summary>
    public Transform?[] Targets(Transform root)
    {
        var targets = new Transform?[Channels.Count];
        for (var i = 0; i < targets.Length; i++)
        {
            targets[i] = Channels[i].Path.Length == 0 ? root : root.Find(Channels[i].Path);
        }

        return targets;
    }

    /// <summary>Puts the objects of <paramref name="targets"/> (from <see cref="Targets"/>) in the pose at <paramref name="time"/>.</summary>
    public void Sample(Transform?[] targets, float time)
    {
        var n = Math.Min(targets.Length, Channels.Count);
        for (var i = 0; i < n; i++)
        {
            if (targets[i] is { IsDestroyed: false } target)
            {
                Channels[i].Apply(target, time);
            }
        }
    }
}
