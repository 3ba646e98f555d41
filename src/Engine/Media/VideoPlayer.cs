namespace Kavro.Engine;

/// <summary>
/// Plays a video file along the unscaled frame clock. Preparing reads the file's header (length,
/// frame count and rate, picture size) and completes <see cref="PrepareFrames"/> frames later with
/// <see cref="Prepared"/>; playing advances the time and frame, raising <see cref="FrameReady"/>
/// when frame events are on, and <see cref="Ended"/> at the end (where it loops or stops). A clip
/// that stops stands at the time of its last frame (frame count / frame rate), as a decoder reports
/// it. The picture itself is a plain texture of one dark colour: nothing is decoded.
/// </summary>
public sealed class VideoPlayer : Component, IMediaClockUser
{
    private int _prepareCountdown = -1;
    private WebRequest? _download;
    private bool _playWhenPrepared;
    private double _time;
    private long _lastFrame = -1;

    /// <summary>A path, a "file://" address or an http(s) address of a locally served file.</summary>
    public string Url { get; set; } = string.Empty;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The colour of the stand-in picture made for a video that is not given a texture.</summary>
    public static readonly Color PictureColor = new(0.12f, 0.12f, 0.14f, 1f);

    public bool WaitForFirstFrame { get; set; } = true;

    public bool IsLooping { get; set; }

    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>Raise <see cref="FrameReady"/> for each new frame.</summary>
    public bool SendFrameReadyEvents { get; set; }

    /// <summary>Frames a prepare takes to complete.</summary>
    public int PrepareFrames { get; set; } = 2;

    /// <summary>Where the picture goes; a texture of the video's size is made on prepare when unset.</summary>
    public Texture? TargetTexture { get; set; }

    /// <summary>An audio source the sound track is routed to (its clip time follows the video).</summary>
    public AudioSource? AudioOutput { get; set; }

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public double Length { get; private set; }

    public long FrameCount { get; private set; }

    public float FrameRate { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The current frame's texture (the target texture).</summary>
    public Texture? Texture => TargetTexture;

    public event Action<VideoPlayer>? Prepared;

    public event Action<VideoPlayer, long>? FrameReady;

    public event Action<VideoPlayer>? Ended;

    public event Action<VideoPlayer, string>? ErrorReceived;

    public double Time
    {
        get => _time;
        set
        {
            _time = Math.Clamp(value, 0, Length > 0 ? Length : 0);
            _lastFrame = Frame;
        }
    }

    public long Frame
    {
        get => FrameRate > 0 ? Math.Min(FrameCount - 1, (long)Math.Floor(_time * FrameRate + 1e-6)) : 0;
        set => Time = FrameRate > 0 ? value / (double)FrameRate : 0;
    }

    public void Prepare()
    {
        if (IsPrepared || _prepareCountdown >= 0)
        {
            return;
        }

        _prepareCountdown = Math.Max(0, PrepareFrames);
        if (IsRemote(Url))
        {
            // The header of a served file comes with the file, fetched by a web request the frames wait for.
            _download = WebRequest.Get(Url).Send();
        }

        MediaSystem.Current.Register(this);
    }

    public void Play()
    {
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }

        IsPlaying = true;
        IsPaused = false;
        AudioOutput?.Play();
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
            AudioOutput?.Pause();
        }

        _playWhenPrepared = false;
    }

    /// <summary>Stops and releases the video: the time goes back to 0 and it must be prepared again.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        IsPrepared = false;
        _playWhenPrepared = false;
        _prepareCountdown = -1;
        _download?.Abort();
        _download = null;
        _time = 0;
        _lastFrame = -1;
        AudioOutput?.Stop();
    }

    void IMediaClockUser.AdvanceMedia(float scaledDelta, float unscaledDelta)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        if (_prepareCountdown >= 0)
        {
            if (_prepareCountdown > 0)
            {
                _prepareCountdown--;
                return;
            }

            if (_download is { IsDone: false })
            {
                return;
            }


            _prepareCountdown = -1;
            FinishPrepare();
            return;
        }

        if (!IsPlaying)
        {
            return;
        }

        _time += unscaledDelta * Math.Max(0, PlaybackSpeed);
        if (_time + 1e-6 >= Length)
        {
            if (IsLooping && Length > 0)
            {
                _time %= Length;
                _lastFrame = -1;
                Ended?.Invoke(this);
            }
            else
            {
                _time = FrameRate > 0 && FrameCount > 0 ? FrameCount / (double)FrameRate : Length;
                IsPlaying = false;
                Ended?.Invoke(this);
                return;
            }
        }

        RaiseFrame();
    }

    private void FinishPrepare()
    {
        var path = LocalPath(Url);
        Mp4Header? header;
        string problem;
        if (_download is { } download)
        {
            _download = null;
            header = download is { IsSuccess: true, Bytes: { } bytes } ? Mp4Header.Read(new MemoryStream(bytes)) : null;
            problem = download.IsSuccess ? "Not a video file: " + Url : "Can't open " + Url + ": " + download.Error;
        }
        else
        {
            header = path is null ? null : Mp4Header.Read(path);
            problem = path is null || !DeviceFiles.IsFile(path) ? "Can't open " + Url : "Not a video file: " + Url;
        }

        if (header is null)
        {
            _playWhenPrepared = false;
            ErrorReceived?.Invoke(this, problem);
            return;
        }

        Length = header.Length;
        FrameCount = header.FrameCount;
        FrameRate = (float)header.FrameRate;
        Width = header.Width;
        Height = header.Height;
        if (TargetTexture is null && Width > 0 && Height > 0)
        {
            TargetTexture = new Texture(Math.Min(Width, 64), Math.Min(Height, 64), Path.GetFileNameWithoutExtension(path ?? Url));
            TargetTexture.Fill(PictureColor);
        }

        IsPrepared = true;
        _time = 0;
        _lastFrame = -1;
        Prepared?.Invoke(this);
        if (_playWhenPrepared)
        {
            _playWhenPrepared = false;
            Play();
        }

        if (IsPlaying || !WaitForFirstFrame)
        {
            RaiseFrame();
        }
    }

    private void RaiseFrame()
    {
        var frame = Frame;
        if (frame == _lastFrame)
        {
            return;
        }

        _lastFrame = frame;
        if (SendFrameReadyEvents)
        {
            FrameReady?.Invoke(this, frame);
        }
    }

    private static bool IsRemote(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private static string? LocalPath(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.LocalPath : url["file://".Length..];
        }

        return url.Contains("://", StringComparison.Ordinal) ? null : url;
    }

    protected override void OnEnabled()
    {
        if (PlayOnAwake && Url.Length > 0)
        {
            Play();
        }
    }

    protected override void OnDisabled()
    {
        IsPlaying = false;
        _prepareCountdown = -1;
    }

    protected override void OnDestroyed() => Runtime.CurrentOrNull?.FindSystem<MediaSystem>()?.Unregister(this);
}
