using System.Collections;

namespace Kavro.Courseware;

/// <summary>
/// A sound of a page: its clip is loaded once per page object through the engine's web request
/// (a "file:///" address) and plays from the element's appear time until the clip's length or the
/// end time has passed, whichever comes first; the rest of the visit it stays silent.
/// </summary>
public sealed class AudioController : BaseController
{
    public AudioSource? source;

    public AudioElement? currentAe;

    /// <summary>The loaded clip, none while loading or when it cannot be read.</summary>
    public AudioClip? tmpClip;

    public bool isSourceDown = true;

    /// <summary>The authoring side's position slider; not used by the player.</summary>
    public Slider? audioSlider;

    public override void TakeElement(ElementBaseClass element) => currentAe = (AudioElement)element;

    private static readonly DateTime s_localEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static TimeProvider Clock => Runtime.CurrentOrNull?.TimeProvider ?? TimeProvider.System;

    /// <summary>Whole seconds from 1970-01-01 00:00 to now, both read on the local clock.</summary>
    public static long GetCurrentTimeUnix() => (long)(Clock.GetLocalNow().DateTime - s_localEpoch).TotalSeconds;

    /// <summary>The local date and time <paramref name="seconds"/> after 1970-01-01 00:00 local time, as <see cref="GetCurrentTimeUnix"/> counts.</summary>
    public static DateTime GetUnixDateTime(long seconds) => s_localEpoch.AddSeconds(seconds);

    /// <summary>Waits as long as the clip lasts, then the sound counts as done.</summary>
    public IEnumerator Playing()
    {
        if (tmpClip is { } clip)
        {
            yield return new WaitForSeconds(clip.Length);
        }

        isSourceDown = true;
    }

    public override void InitCompent(int pageNum)
    {
        this.pageNum = pageNum;
        source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        StartRoutine(LoadClip());
    }

    private IEnumerator LoadClip()
    {
        var path = currentAe is null ? null : ElementFile(currentAe);
        if (path is null)
        {
            EngineConsole.Error("lesson sound refused or unnamed: " + currentAe?.fileName);
            yield break;
        }

        var request = WebRequest.GetAudioClip("file:///" + path.Replace('\\', '/'), AudioFormat.Any).Send();
        yield return request;
        if (request.IsSuccess)
        {
            tmpClip = request.AudioClip;
        }
        else if (DeviceFiles.IsInHome(path) && (DeviceFiles.Exists(path) || !InstalledDamage.NeverInstalled(path)))
        {
            // A sound its lesson's install put there that gives no clip is the gate's: named once,
            // taken back, and read once more where it is back at once.
            var first = true;
            InstalledDamage.Use(path, "the lesson sound", () =>
            {
                if (!first)
                {
                    tmpClip = AudioClip.FromFile(path);
                }

                first = false;
                return tmpClip is not null ? null : InstalledDamage.WhyNoFile(path) ?? MediaHeads.WhyNotSound(path) ?? "it is no sound the clip's readers take";
            }, MediaHeads.WhyNotSound);
        }
        else
        {
            EngineConsole.Error(request.Error + " " + path);
        }
    }

    public override void Init()
    {
        StartVisit(currentAe);
        if (source.Alive() is { } sound)
        {
            sound.Clip = null;
            sound.Time = 0;
        }
    }

    /// <summary>Starts the loaded clip, from the start when it had played to its end.</summary>
    public void play()
    {
        if (tmpClip is null || source.Alive() is not { } sound)
        {
            return;
        }

        sound.Clip = tmpClip;
        if (tmpClip.Length > 0 && sound.Time / tmpClip.Length > 0.99f)
        {
            sound.Time = 0;
        }

        DebugLog.DebugLogInfo("00FF00", "source end");
        sound.Play();
    }

    public override void Do(float slideTime)
    {
        if (currentAe is null || source.Alive() is not { } sound)
        {
            return;
        }

        if (currentAe.appearTime <= slideTime && slideTime <= currentAe.endTime && !sound.IsPlaying)
        {
            if (sound.Clip is null)
            {
                play();
            }
            else if (!isSourceDown)
            {
                sound.Play();
            }
        }

        if (sound.Clip is null)
        {
            sound.Stop();
            return;
        }

        if (slideTime > currentAe.appearTime + sound.Clip.Length)
        {
            DebugLog.DebugLogInfo("FFFF00", "time end---------" + currentAe.endTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
            isSourceDown = false;
            sound.Stop();
            sound.Clip = null;
            sound.Time = 0;
        }

        if (slideTime >= currentAe.endTime)
        {
            isSourceDown = false;
            sound.Stop();
            sound.Clip = null;
        }
    }

    protected override void OnFrame()
    {
        // A clip started after the pause message came is paused here.
        if (PPTGlobal.pptStatus == PPTStatus.pause && source.Alive() is { IsPlaying: true } sound)
        {
            sound.Pause();
        }
    }

    public override void GoDie(float slideTime)
    {
        isSourceDown = false;
        if (source.Alive() is { } sound)
        {
            sound.Stop();
            sound.Clip = null;
        }
    }

    public override void Pause() => source.Alive()?.Pause();

    public override void Begin() => source.Alive()?.Play();

    public override ElementBaseClass? Element => currentAe;

    protected override string? NodePath => "Audios/Audio[@id='";

    protected override bool RewritesIdentity => true;

    /// <summary>
    /// A click animation: the entrance and a media call stop, pause or play the clip as the call
    /// says; the exit stops it and lets the clip go (for the presenter, from the animation's time on).
    /// </summary>
    public override void DoAnimation(PPTAnimation animation)
    {
        if (currentAe is null || !TakesAnimation(currentAe, animation) || source.Alive() is not { } sound)
        {
            return;
        }

        switch (animation.action)
        {
            case PPTAction.entr or PPTAction.mediacall when animation.call == PPTCall.stop:
                sound.Stop();
                break;
            case PPTAction.entr or PPTAction.mediacall when animation.call == PPTCall.togglePause:
                sound.Pause();
                break;
            case PPTAction.entr or PPTAction.mediacall:
                play();
                break;
            case PPTAction.exit:
                if (PPTGlobal.IsAuthoring)
                {
                    currentAe.endTime = animation.slideTime;
                }

                sound.Stop();
                sound.Clip = null;
                break;
        }
    }

    /// <summary>The progress bar's play button: a playing clip pauses, any other plays.</summary>
    public void togglePause()
    {
        if (source.Alive() is not { } sound)
        {
            return;
        }

        if (sound.IsPlaying)
        {
            sound.Pause();
        }
        else if (sound.Clip is null)
        {
            play();
        }
        else
        {
            sound.Play();
        }
    }
}
