namespace Kavro.Courseware;

/// <summary>
/// A video of a page: prepared each time the page is entered, played from its appear time until its
/// end time or the end of its clip, whichever comes first; a looping video restarts whenever it is
/// found stopped inside its window. Its sound, when it has one, plays through the element's own
/// audio source, which the player drives.
/// </summary>
public sealed class VideoController : BaseController
{
    /// <summary>How close the player's time must come to its last frame's time for the clip to have ended.</summary>
    public const float EndTolerance = 0.001f;

    public VideoElement? ve;

    /// <summary>The raw-image surface the frames are shown on.</summary>
    public RawImage? image;

    public VideoPlayer? player;

    /// <summary>The element's sound, when it plays the clip's sound.</summary>
    public AudioSource? source;

    public bool isPlaying;
    public bool isPlayed;
    public bool isEnd;

    /// <summary>Frames made ready since the last preparation.</summary>
    public int framesValue;

    /// <summary>The template's play button, hidden here: the lesson plays by itself.</summary>
    public SceneObject? PlayButton;

    public bool isEnterAniDown;

    public override void TakeElement(ElementBaseClass element) => ve = (VideoElement)element;

    public override void InitCompent(int pageNum)
    {
        if (PlayButton.Alive()?.GetComponent<Button>() is { } button)
        {
            button.Clicked.AddListener(Play);
        }

        this.pageNum = pageNum;
        if (ve is null)
        {
            return;
        }

        InitRect(ve);
        image ??= GetComponent<RawImage>();
        ShowSurface(false);
        isPlaying = false;
        var video = player.Alive() ?? SceneObject.GetComponent<VideoPlayer>() ?? SceneObject.AddComponent<VideoPlayer>();
        player = video;
        video.PlayOnAwake = false;
        if (ve.isPlayAudio)
        {
            source = SceneObject.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
        }

        PlayButton.Alive()?.SetActive(false);
    }

    public override void Init()
    {
        StartVisit(ve);
        player.Alive()?.Stop();
        source.Alive()?.Stop();
        loadVideo();
        isEnd = false;
        isPlaying = false;
        isPlayed = false;
        ShowSurface(false);
        PlayButton.Alive()?.SetActive(false);
    }

    /// <summary>Points the player at the element's file and prepares it anew; it starts only when played.</summary>
    public void loadVideo()
    {
        if (player.Alive() is not { } video || ve is null)
        {
            return;
        }

        // A name that leads out of the page folder is a file that is not there: the player reports it.
        video.Url = ElementFile(ve) ?? LessonFiles.PageFolder(pageNum) + "(refused)";
        video.AudioOutput = ve.isPlayAudio ? source.Alive() : null;
        video.PlayOnAwake = false;
        video.WaitForFirstFrame = true;
        video.FrameReady -= OnFrameReady;
        video.FrameReady += OnFrameReady;
        video.ErrorReceived -= OnError;
        video.ErrorReceived += OnError;
        video.SendFrameReadyEvents = true;
        framesValue = 0;
        video.Prepare();
    }

    // A video its lesson's install put here that the player cannot open is the gate's: prepared
    // once more when the gate put it back whole, else the page plays without it.
    private void OnError(VideoPlayer video, string problem)
    {
        if (!InstalledVideo.IsInstalled(video.Url))
        {
            DebugLog.DebugLogInfo("lesson video cannot be played: " + problem);
            return;
        }

        if (!InstalledVideo.Failed(video.Url, "the lesson video"))
        {
            return;
        }

        if (isPlaying)
        {
            video.Play();
        }
        else
        {
            video.Prepare();
        }
    }

    // The second frame made ready gives the surface its texture; then the reports stop.
    private void OnFrameReady(VideoPlayer video, long frame)
    {
        framesValue++;
        if (framesValue < 2)
        {
            return;
        }

        if (image.Alive() is { } surface)
        {
            surface.Texture = video.Texture;
        }

        video.SendFrameReadyEvents = false;
        framesValue = 0;
    }

    public void Play()
    {
        ShowSurface(true);
        isPlaying = true;
        isPlayed = true;
        isEnd = false;
        if (player.Alive() is { } video)
        {
            video.IsLooping = ve?.isLoop == true;
            video.Play();
        }
    }

    /// <summary>The clip has reached its last frame: the player's time within <see cref="EndTolerance"/> of frame count / frame rate.</summary>
    public bool ClipEnded => player.Alive() is { FrameRate: > 0 } video
        && MathF.Abs((float)video.Time - ((float)video.FrameCount / video.FrameRate)) < EndTolerance;

    public override void Do(float slideTime)
    {
        if (ve is null || (isEnd && !ve.isLoop))
        {
            return;
        }

        if (isPlaying && ClipEnded)
        {
            End();
            return;
        }

        if (slideTime >= ve.endTime)
        {
            if (player.Alive() is { IsPlaying: true } video)
            {
                video.Stop();
            }

            ShowSurface(false);
        }
        else if (slideTime >= ve.appearTime)
        {
            var playing = player.Alive()?.IsPlaying == true;
            if (playing && !SurfaceShown)
            {
                ShowSurface(true);
            }
            else if (!playing && (!isPlayed || ve.isLoop))
            {
                Play();
            }
        }
    }

    protected override void OnFrame()
    {
        if (PPTGlobal.pptStatus != PPTStatus.play || player.Alive() is not { } video)
        {
            return;
        }

        if (PlayButton.Alive() is { ActiveSelf: true } button)
        {
            button.SetActive(false);
        }

        if (!isPlaying || !ClipEnded)
        {
            return;
        }

        if (ve?.isLoop == true)
        {
            video.Time = 0;
            source.Alive()?.Stop();
            video.Play();
            if (image.Alive() is { } surface)
            {
                surface.Texture = video.Texture;
            }
        }
        else
        {
            End();
        }
    }

    public override void GoDie(float slideTime)
    {
        if (player.Alive() is { IsPlaying: true } video)
        {
            video.Stop();
        }

        ShowSurface(false);
    }

    public override void Pause()
    {
        if (isPlaying)
        {
            player.Alive()?.Pause();
        }
    }

    public override void Begin()
    {
        if ((isEnd && ve?.isLoop != true) || !isPlaying)
        {
            return;
        }

        player.Alive()?.Play();
    }

    public bool SurfaceShown => image.Alive() is { Enabled: true };

    private void End()
    {
        isEnd = true;
        ShowSurface(false);
        isPlaying = false;
        player.Alive()?.Stop();
    }

    private void ShowSurface(bool shown)
    {
        if (image.Alive() is { } surface)
        {
            surface.Enabled = shown;
        }
    }

    public override ElementBaseClass? Element => ve;

    protected override string? NodePath => "Videos/Video[@id='";

    /// <summary>
    /// A click animation: the entrance plays (for the presenter it sets the appear time and offers
    /// the play button instead), the exit stops and hides from the animation's time on, a media call
    /// stops, pauses, or plays from its start point.
    /// </summary>
    public override void DoAnimation(PPTAnimation animation)
    {
        if (ve is null || !TakesAnimation(ve, animation))
        {
            return;
        }

        switch (animation.action)
        {
            case PPTAction.entr when PPTGlobal.IsAuthoring:
                ve.appearTime = animation.slideTime;
                PlayButton.Alive()?.SetActive(true);
                break;
            case PPTAction.entr:
                Play();
                break;
            case PPTAction.exit:
                ve.endTime = animation.slideTime;
                player.Alive()?.Stop();
                ShowSurface(false);
                break;
            case PPTAction.mediacall when animation.call == PPTCall.stop:
                End();
                break;
            case PPTAction.mediacall when animation.call == PPTCall.togglePause:
                player.Alive()?.Pause();
                break;
            case PPTAction.mediacall:
                Play();
                if (animation.playfrom != 0 && player.Alive() is { } video)
                {
                    video.Time = animation.playfrom;
                }

                break;
        }
    }
}
