namespace Kavro.Engine;

public enum AnimationWrap
{
    /// <summary>Plays once and stops.</summary>
    Once,
    Loop,

    /// <summary>Plays once and holds the last pose (still counted as playing).</summary>
    ClampForever,
}

/// <summary>A named animation of a given length. Its curves are not evaluated here: players report times only.</summary>
public sealed class AnimationClip(string name, float length, AnimationWrap wrap = AnimationWrap.Once) : EngineObject(name)
{
    public float Length { get; } = Math.Max(0, length);

    public AnimationWrap Wrap { get; set; } = wrap;
}
