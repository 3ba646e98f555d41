namespace Kavro.Engine;

/// <summary>The playback of one clip in an <see cref="AnimationPlayer"/>.</summary>
public sealed class AnimationState(AnimationClip clip)
{
    public AnimationClip Clip { get; } = clip;

    public string Name => Clip.Name;

    public float Length => Clip.Length;

    public float Speed { get; set; } = 1f;

    public AnimationWrap Wrap { get; set; } = clip.Wrap;

    /// <summary>Whether the state plays.</summary>
    public bool Enabled { get; set; }

    public float Time { get; set; }

    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }
}
