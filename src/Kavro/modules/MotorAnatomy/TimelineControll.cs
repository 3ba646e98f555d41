namespace Kavro.Modules;

/// <summary>
/// The player of the motion: it steps the model's timeline by the frame time while it plays,
/// within a range that is the whole movement or one of its two stages, stops at the end of the
/// range with the play button shown (or starts the range again while looping), follows the slider
/// while it is held and keeps the slider on the time otherwise. A timeline of no length keeps the
/// slider and the stage marker at its start rather than dividing by its length.
/// </summary>
public sealed class TimelineControll : Component
{
    public static TimelineControll? instance;

    // Scene data.
    public Slider? AnimationSlide;
    public RectTransform? SlideHandle;
    public SceneObject? stagePrefab;
    public Image?[] stageButton = new Image?[2];
    public Sprite?[] stageButtonSprite = new Sprite?[3];
    public SceneObject? cycleButton;
    public SceneObject?[] playAndPauseButton = new SceneObject?[2];
    public float startTime;
    public float frame = 30;
    public CameraCtl? cameraCtl;

    // Given by the set-up.
    public TimelinePlayer? timeLine;
    public int stageFrame;

    // Computed.
    public double endtime;
    public double timeLength;
    public double stageTime;
    public double[] timeNode = [0, 0, 0];

    public float speed = 1;
    public bool isDragSlider = true;
    public bool isCycle;
    public bool isover;

    /// <summary>The stage marker made by <see cref="Init"/>.</summary>
    public SceneObject? StageMarker { get; private set; }

    public static void ResetForNewProcess() => instance = null;

    protected override void OnCreated() => instance = this;

    /// <summary>Measures the timeline, marks the stage boundary on the slider and starts playing the whole movement.</summary>
    public void Init()
    {
        if (timeLine.Alive() is not { } director)
        {
            DebugLog.DebugLogInfo("the motion has no timeline director: the player stays idle");
            return;
        }

        endtime = timeLength = director.Duration;
        var boundary = frame > 0 ? stageFrame / (double)frame : 0;
        timeNode = [startTime, boundary, endtime];
        var width = AnimationSlide.Alive() is { } slider ? RectTransform.Of(slider.SceneObject).Width : 0;
        var x = (Fraction(boundary) * width) - (width / 2);
        EngineConsole.Info(x.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (stagePrefab.Alive() is { } marker && AnimationSlide.Alive() is { } bar)
        {
            if (StageMarker.Alive() is { } old)
            {
                EngineObject.Destroy(old);
            }

            StageMarker = SceneObject.Instantiate(marker, bar.Transform);
            StageMarker.SetActive(true);
            StageMarker.Transform.LocalPosition = new Vector3((float)x, 9, 0);
        }

        director.Time = startTime;
        director.Evaluate();
        SlideHandle.Alive()?.Transform.SetAsLastSibling();
        isDragSlider = false;
        stageTime = startTime;
    }

    /// <summary>Where a time lies on the slider, which spans the whole timeline; 0 for a timeline of no length.</summary>
    private double Fraction(double time) => timeLength > 0 ? (time - startTime) / timeLength : 0;

    protected override void OnFrame()
    {
        if (isDragSlider || timeLine.Alive() is not { } director)
        {
            return;
        }

        if (director.Time >= endtime && isCycle && speed != 0)
        {
            director.Time = stageTime;
        }

        if (director.Time < endtime)
        {
            director.Time += Runtime.Current.Time.DeltaTime * speed;
            isover = false;
        }
        else
        {
            director.Time = stageTime;
            isover = true;
            speed = 0;
            isshowplay(true);
        }

        director.Evaluate();
        if (AnimationSlide.Alive() is { } slider)
        {
            slider.Value = (float)Fraction(director.Time);
        }
    }

    /// <summary>Shows play (true) or pause (false); showing pause over a finished range starts it again.</summary>
    public void isshowplay(bool show)
    {
        playAndPauseButton.ElementAtOrDefault(0).Alive()?.SetActive(show);
        playAndPauseButton.ElementAtOrDefault(1).Alive()?.SetActive(!show);
        if (!show && isover && timeLine.Alive() is { } director)
        {
            director.Time = stageTime;
            director.Evaluate();
        }
    }

    public void startplay()
    {
        speed = 1;
        isshowplay(false);
    }

    public void Pauseplay()
    {
        isshowplay(true);
        speed = 0;
    }

    public void clickSliderDown()
    {
        isshowplay(true);
        speed = 0;
        if (cameraCtl.Alive() is { } camera)
        {
            camera.isDragSlide = true;
        }

        isDragSlider = true;
        SlideControll();
    }

    public void clickSliderUP()
    {
        isDragSlider = false;
        if (cameraCtl.Alive() is { } camera)
        {
            camera.isDragSlide = false;
        }

        speed = 0;
        isshowplay(true);
    }

    /// <summary>The slider's value-changed action: the time follows the slider.</summary>
    public void SlideControll()
    {
        if (timeLine.Alive() is { } director && AnimationSlide.Alive() is { } slider)
        {
            director.Time = (slider.Value * timeLength) + startTime;
            director.Evaluate();
        }
    }

    public void cycle()
    {
        isCycle = !isCycle;
        cycleButton.Alive()?.SetActive(isCycle);
    }

    // The director is the model's, which outlives the scene: however the scene is left, the model
    // stands at the movement's start again.
    protected override void OnDestroyed() => close();

    public void close()
    {
        if (timeLine.Alive() is { } director)
        {
            director.Time = 0;
            director.Evaluate();
        }
    }

    /// <summary>Plays stage 1 (start to boundary) or 2 (boundary to end); choosing the stage that plays again plays the whole movement.</summary>
    public void SelectStage(int num)
    {
        if (num is not (1 or 2))
        {
            return;
        }

        var (a, b) = (timeNode[num - 1], timeNode[num]);
        var director = timeLine.Alive();
        if (stageTime != a || endtime != b)
        {
            (stageTime, endtime) = (a, b);
            SetTime(director, a);
            ShowStageButtons(selected: num);
        }
        else
        {
            (stageTime, endtime) = (startTime, timeNode[^1]);
            SetTime(director, startTime);
            ShowStageButtons(selected: 0);
        }

        speed = 1;
        isover = false;
        isshowplay(false);
    }

    private static void SetTime(TimelinePlayer? director, double time)
    {
        if (director is not null)
        {
            director.Time = time;
            director.Evaluate();
        }
    }

    private void ShowStageButtons(int selected)
    {
        for (var i = 0; i < stageButton.Length; i++)
        {
            if (stageButton[i].Alive() is { } image)
            {
                image.Sprite = stageButtonSprite.ElementAtOrDefault(i);
            }
        }

        if (selected > 0 && stageButton.ElementAtOrDefault(selected - 1).Alive() is { } chosen)
        {
            chosen.Sprite = stageButtonSprite.ElementAtOrDefault(2);
        }
    }
}
