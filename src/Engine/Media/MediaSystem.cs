namespace Kavro.Engine;

/// <summary>Something that plays along the frame clock.</summary>
internal interface IMediaClockUser
{
    /// <summary>Advances by this frame's times: unscaled for sound and video, scaled for animation.</summary>
    void AdvanceMedia(float scaledDelta, float unscaledDelta);
}

/// <summary>
/// Advances every audio source, video player, animation, timeline and camera preview at the start of
/// the frame's calls, so the components of a frame all read the same media times.
/// </summary>
internal sealed class MediaSystem : IFrameSystem
{
    private readonly List<IMediaClockUser> _users = [];
    private readonly List<IMediaClockUser> _stepping = [];

    public static MediaSystem Current => Runtime.Current.GetSystem<MediaSystem>();

    public void Register(IMediaClockUser user)
    {
        if (!_users.Contains(user))
        {
            _users.Add(user);
        }
    }

    public void Unregister(IMediaClockUser user) => _users.Remove(user);

    FramePhase IFrameSystem.Phase => FramePhase.BeforeFrameCalls;

    int IFrameSystem.Order => FrameOrder.Media;

    void IFrameSystem.Step(Runtime runtime, FrameTime time)
    {
        // Users that register during the step start with the next frame.
        _stepping.AddRange(_users);
        foreach (var user in _stepping)
        {
            try
            {
                user.AdvanceMedia(time.DeltaTime, time.UnscaledDeltaTime);
            }
            catch (Exception ex)
            {
                runtime.Log.Exception(ex);
            }
        }

        _stepping.Clear();
    }
}
