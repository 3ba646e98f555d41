namespace Kavro.Exam;

/// <summary>
/// The video panel of movie questions: the video and its sound start together once it is prepared
/// and it plays again each time it ends, until stopped. A local video that is missing, and a video
/// that cannot be opened or fetched, show the missing picture on the picture panel instead.
/// </summary>
public sealed class MovieControl : Component
{
    public SceneObject? player;

    public RawImage? rawImage;

    public VideoPlayer? videoPlayer;

    public AudioSource? audioSource;

    /// <summary>The picture panel, which shows the missing picture in place of a video.</summary>
    public PictureControl? picture;

    /// <summary>1 from the moment playback starts until the panel is stopped.</summary>
    public int isplaying;

    protected override void OnCreated()
    {
        if (videoPlayer.Alive() is { } video)
        {
            video.PlayOnAwake = false;
            video.Prepared += Prepared;
            video.ErrorReceived += (_, problem) => Failed(problem);
        }
    }

    /// <summary>Plays the video of <paramref name="url"/>, or shows the missing picture.</summary>
    public void initMovie(string? url)
    {
        player.Alive()?.SetActive(true);
        isplaying = 0;
        audioSource.Alive()?.Pause();
        if (videoPlayer.Alive() is not { } video)
        {
            return;
        }

        video.Stop();
        string? source;
        if (MediaAddress.NamesWeb(url))
        {
            source = MediaAddress.Web(url);
            if (source is null)
            {
                DebugLog.DebugLogInfo("a question video's address is no web address: it counts as missing");
            }
        }
        else
        {
            // A video its bank's install put here and that is not there whole is the gate's to
            // name; the missing picture still shows unless the gate put it back.
            source = MediaAddress.LocalOrInstalled(url);
            if (source is not null && InstalledDamage.WhyNoFile(source) is not null && !InstalledVideo.Failed(source, What))
            {
                source = null;
            }
        }

        if (source is null)
        {
            ShowMissing();
            return;
        }

        video.AudioOutput = audioSource;
        video.Url = source;
        video.Prepare();
    }

    /// <summary>Stops the video, its sound and the picture panel; the player hides.</summary>
    public void stop()
    {
        picture.Alive()?.stop();
        if (rawImage.Alive() is { } raw)
        {
            raw.Texture = null;
        }

        isplaying = 0;
        videoPlayer.Alive()?.Stop();
        audioSource.Alive()?.Stop();
        player.Alive()?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (isplaying != 1 || videoPlayer.Alive() is not { } video)
        {
            return;
        }

        if (!video.IsPlaying)
        {
            // It ended: again from the start, so it repeats until stopped.
            video.Time = 0;
            video.Play();
        }

        if (rawImage.Alive() is { } raw && !ReferenceEquals(raw.Texture, video.Texture))
        {
            raw.Texture = video.Texture;
        }
    }

    private void Prepared(VideoPlayer video)
    {
        if (!player.Alive()?.ActiveSelf ?? true)
        {
            return;
        }

        video.Play();
        audioSource.Alive()?.Play();
        isplaying = 1;
    }

    private const string What = "the question video";

    private void Failed(string problem)
    {
        if (videoPlayer.Alive() is { } video && !MediaAddress.NamesWeb(video.Url) && InstalledVideo.IsInstalled(video.Url))
        {
            if (InstalledVideo.Failed(video.Url, What))
            {
                video.Prepare();
                return;
            }
        }
        else
        {
            DebugLog.DebugLogInfo("a question video cannot be played: " + problem);
        }

        ShowMissing();
    }

    private void ShowMissing()
    {
        player.Alive()?.SetActive(false);
        picture.Alive()?.initImage("404");
    }
}
