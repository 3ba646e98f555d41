namespace Kavro.Modules;

/// <summary>A named audio source of a picture-book scene.</summary>
public interface IAudio
{
    AudioSource? GetAudioSource();

    void OnPlayAudio();

    void OnPlayAudio(int index);

    void OnPlayAudio(string audioName);

    void OnPlayAudio(AudioClip clip);

    void AddAudioClip(AudioClip clip);

    void AddAudioClips(IEnumerable<AudioClip> clips);

    void RemoveAudioClip(AudioClip clip);

    void RemoveAllAudioClip();

    void SetVolume(float value);

    void OnPauseAudio();

    void OnStopAudio();
}

/// <summary>A named video player of a picture-book scene; nothing here carries one.</summary>
public interface IVideo
{
    VideoPlayer? GetVideoPlayer();

    RawImage? GetVideoImage();

    void OnPlayVideo();

    void OnPlayVideo(int index);

    void OnPlayVideo(string url);

    void OnPauseVideo();

    void OnStopVideo();

    void AddVideoUrl(string url);

    void AddVideoUrls(List<string> url);

    void RemoveAllUrls();

    void RemoveUrl(int index);
}
