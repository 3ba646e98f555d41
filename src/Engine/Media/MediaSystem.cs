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

    public static MediaSystem Current => Runtime.Current.GetSystem<MediaSystem>();

    public void Register(IMediaClockUser user)
    {
        if (!_users.Contains(user))
        {
            _users.Add(user);
        }
    }

    public void Unregister(IMediaClockUser user) => _users.Remove(user);

    void IFrameSystem.BeforeFrameCalls()
    {
        var time = Runtime.Current.Time;
        foreach (var user in _users.ToArray())
        {
            try
            {
                user.AdvanceMedia(time.DeltaTime, time.UnscaledDeltaTime);
            }
            catch (Exception ex)
            {
                Runtime.Current.Log.Exception(ex);
            }
        }
    }
}
