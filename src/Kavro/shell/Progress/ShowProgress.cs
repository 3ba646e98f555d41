using System.Globalization;

namespace Kavro.Shell;

/// <summary>
/// The loading panel: a title, a slider and a percentage. Callers show it with a title and write
/// the fraction done into <see cref="current_progress"/>; each frame the panel copies it to its
/// widgets until the slider reaches 0.99.
/// </summary>
public sealed class ShowProgress : Component
{
    public Text? progress;
    public Text? Title;
    public Slider? progressSlider;
    public SceneObject? canvas_obj;
    public Button? Back_btn;
    public bool startload;
    public float current_progress;
    public bool no_progress;

    public bool StartLoad => startload;

    /// <summary>Why the work the panel follows failed, when its caller said so; a new title clears it.</summary>
    public string? Failure { get; private set; }

    /// <summary>The work the panel follows has failed: the reason is kept for whoever watches the panel, which then hides.</summary>
    public void Fail(string reason)
    {
        Failure = reason;
        StopLoad();
    }

    /// <summary>Shows the panel with a title and starts following from 0. The second argument is not used.</summary>
    public void Set_Progress(string title, Action? callBackbutton)
    {
        // A panel without a title widget still shows its progress.
        if (Title is not null)
        {
            Title.Content = title;
        }

        current_progress = 0;
        Failure = null;
        startload = true;
        canvas_obj?.SetActive(true);
    }

    /// <summary>Shows a value at once, without changing whether the panel follows.</summary>
    public void SetProgressValue(float value)
    {
        current_progress = value;
        Show(value);
    }

    public void StopLoad()
    {
        EngineConsole.Info("stop----------------------");
        startload = false;
        if (progressSlider is not null)
        {
            progressSlider.Value = 0;
        }

        if (progress is not null)
        {
            progress.Content = Percent(progressSlider?.Value ?? 0);
        }

        canvas_obj?.SetActive(false);
    }

    public void CloseProgress() => canvas_obj?.SetActive(false);

    /// <summary>A developer test: a background thread that waits 100 times for 200 ms. Nothing calls it.</summary>
    public void button2_Click()
    {
        var thread = new Thread(ThreadTest) { IsBackground = true, Name = "ShowProgress test" };
        thread.Start();
    }

    private static void ThreadTest()
    {
        using var never = new ManualResetEventSlim(false);
        for (var i = 0; i < 100; i++)
        {
            never.Wait(200);
        }
    }

    protected override void OnFrame()
    {
        if (!startload || no_progress)
        {
            return;
        }

        Show(current_progress);
        var shown = progressSlider?.Value ?? current_progress;
        if (shown >= 0.99f)
        {
            startload = false;
        }
    }

    private void Show(float value)
    {
        if (progress is not null)
        {
            progress.Content = Percent(value);
        }

        if (progressSlider is not null)
        {
            progressSlider.Value = value;
        }
    }

    /// <summary>The value times 100, rounded to a whole number, with "%": 0.456 is "46%".</summary>
    public static string Percent(float value) => value.ToString("0%", CultureInfo.InvariantCulture);
}
