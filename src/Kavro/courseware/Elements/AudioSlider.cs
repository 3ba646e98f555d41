using System.Globalization;

namespace Kavro.Courseware;

/// <summary>
/// The progress bar of a page's sound: the clip's place and length as text and on the slider;
/// dragging the slider moves the sound there and plays it, the button pauses and plays. It is
/// hidden while the lesson is paused.
/// </summary>
public sealed class AudioSlider : Component
{
    public Slider? slider;

    public Text? timeText;

    public Button? playButton;

    /// <summary>The sound the bar shows.</summary>
    public AudioController? audio;

    protected override void OnStart()
    {
        slider.Alive()?.ValueChanged.AddListener(Seek);
        playButton.Alive()?.Clicked.AddListener(() => audio.Alive()?.togglePause());
    }

    protected override void OnFrame()
    {
        var shown = PPTGlobal.pptStatus != PPTStatus.pause;
        Show(slider.Alive()?.SceneObject, shown);
        Show(timeText.Alive()?.SceneObject, shown);
        Show(playButton.Alive()?.SceneObject, shown);
        if (!shown || audio.Alive()?.source.Alive() is not { } sound)
        {
            return;
        }

        var length = sound.Clip?.Length ?? 0;
        var at = sound.Clip is null ? 0 : sound.Time;
        slider.Alive()?.SetValueWithoutNotify(length > 0 ? at / length : 0);

        // The text changes once a second: it is made only then.
        var whole = ((int)MathF.Max(0, MathF.Floor(at)), (int)MathF.Max(0, MathF.Floor(length)));
        if (timeText.Alive() is { } text && whole != _shownSeconds)
        {
            _shownSeconds = whole;
            text.Content = Clock(at) + " / " + Clock(length);
        }
    }

    private (int At, int Length) _shownSeconds = (-1, -1);

    private static void Show(SceneObject? part, bool shown)
    {
        if (part is not null && part.ActiveSelf != shown)
        {
            part.SetActive(shown);
        }
    }

    /// <summary>Moves the sound to the slider's share of the clip and plays from there.</summary>
    public void Seek(float share)
    {
        if (audio.Alive() is not { } element || element.source.Alive() is not { } sound)
        {
            return;
        }

        if (sound.Clip is null)
        {
            element.play();
        }

        if (sound.Clip is { Length: > 0 } clip)
        {
            // Playing from a stop starts the clip over, so the place is set once it plays.
            if (!sound.IsPlaying)
            {
                sound.Play();
            }

            sound.Time = Math.Clamp(share, 0, 1) * clip.Length;
        }
    }

    /// <summary>Seconds as minutes and seconds, "m:ss".</summary>
    public static string Clock(float seconds)
    {
        var whole = (int)MathF.Max(0, MathF.Floor(seconds));
        return (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
