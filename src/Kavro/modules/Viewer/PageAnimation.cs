namespace Kavro.Modules;

/// <summary>
/// The animation of a picture-book page object, as its bundle declares it: the object gets an
/// animation player with one looping clip, and the clip's time moves one part out and back along
/// <see cref="stroke"/> (a hand pressing, a splint setting). The player's speed is the page's
/// speed: the viewer's speed and pause act on it.
/// </summary>
public sealed class PageAnimation : Component
{
    public string clipName = "Take 001";
    public float clipLength = 2f;
    public Transform? movingPart;
    public Vector3 stroke;

    private AnimationPlayer? _player;
    private AnimationState? _state;
    private Vector3 _rest;

    protected override void OnCreated()
    {
        _player = GetComponent<AnimationPlayer>() ?? AddComponent<AnimationPlayer>();
        _player.AddClip(new AnimationClip(clipName, clipLength, AnimationWrap.Loop));
        _player.Play(clipName);
        _state = _player[clipName];
        _rest = movingPart?.LocalPosition ?? Vector3.Zero;
    }

    protected override void OnFrame()
    {
        if (movingPart.Alive() is { } part && _state is { } state)
        {
            part.LocalPosition = _rest + stroke * MathF.Sin(MathF.PI * state.NormalizedTime);
        }
    }
}
