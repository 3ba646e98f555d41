namespace Kavro.Courseware;

// The desktop players' own controls: the function panel with its buttons (which can be folded
// away), the record button that a key chord reveals, the switches of how strokes are drawn, the tip
// at the end of the lesson, the click animations, and the desktop exit that clears the lesson.
public sealed partial class PPTController
{
    /// <summary>How long the end-of-lesson tip stays, in real seconds.</summary>
    public const float EndTipSeconds = 2f;

    public const string EndTipText = "课件已播放完毕 The lesson has ended";
    public const string RecordText = "录制本页\nRecord page";
    public const string StopRecordText = "停止并保存\nStop and save";
    public const string PlainLineText = "普通线\nPlain line";
    public const string GlowLineText = "光效线\nGlow line";

    /// <summary>The function panel: its fold button is always there, its buttons only while unfolded.</summary>
    public SceneObject? functionPanel;

    public SceneObject? functionButtons;

    /// <summary>Hidden until the key chord; it starts and ends the recording of the current page.</summary>
    public SceneObject? recordButton;

    public Text? recordLabel;

    /// <summary>The line-mode switches, marked while their mode is on.</summary>
    public Image? plainLineMark;

    public Image? glowLineMark;

    public SceneObject? endTip;

    /// <summary>The current page is being recorded through the record button.</summary>
    public bool isRecordingPage;

    private float _endTipLeft;

    /// <summary>Control and Shift held and R pressed: the chord that reveals the record button.</summary>
    public static bool RecordChordDown(InputState input) =>
        (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl))
        && (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift))
        && input.GetKeyDown(Key.R);

    private void DesktopFrame(InputState input)
    {
        if (RecordChordDown(input))
        {
            RevealRecordButton();
        }

        if (_endTipLeft > 0)
        {
            _endTipLeft -= Time.UnscaledDeltaTime;
            if (_endTipLeft <= 0)
            {
                endTip.Alive()?.SetActive(false);
            }
        }
    }

    /// <summary>Whether a press at the pointer lands on the function panel, where it works the panel instead of pausing.</summary>
    private bool PressOnDesktopTools(InputState input)
    {
        if (!PPTGlobal.IsAuthoring || functionPanel.Alive() is not { ActiveInHierarchy: true } panel)
        {
            return false;
        }

        var point = input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
        foreach (var rect in panel.GetComponentsInChildren<RectTransform>())
        {
            if (rect.SceneObject.GetComponent<Button>() is not null && rect.ContainsScreenPoint(point))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The record button shows, with the function panel's buttons unfolded around it.</summary>
    public void RevealRecordButton()
    {
        functionButtons.Alive()?.SetActive(true);
        recordButton.Alive()?.SetActive(true);
    }

    /// <summary>Folds the function panel's buttons away, or unfolds them.</summary>
    public void ToggleFunctionButtons()
    {
        if (functionButtons.Alive() is { } buttons)
        {
            buttons.SetActive(!buttons.ActiveSelf);
        }
    }

    /// <summary>
    /// The record button: a first press plays the current page again from its start with its model
    /// view and strokes recording; the next press stops and saves the page with its records.
    /// </summary>
    public void RecordButton()
    {
        if (currentSlideObj.Alive() is null || pageNum < 1 || pageNum > PPTGlobal.SLIDE_SUM)
        {
            return;
        }

        if (isRecordingPage)
        {
            StopRecording();
            SaveCurrentPage();
            return;
        }

        navButtonSelect(pageNum);
        if (PPTGlobal.pptStatus != PPTStatus.play)
        {
            return;
        }

        ToggleCurrentPageRecord();
        isRecordingPage = true;
        if (recordLabel.Alive() is { } label)
        {
            label.Content = StopRecordText;
        }
    }

    private void StopRecording()
    {
        ToggleCurrentPageRecord();
        isRecordingPage = false;
        if (recordLabel.Alive() is { } label)
        {
            label.Content = RecordText;
        }
    }

    /// <summary>Plain lines on or off; the last mode on stays on, so that strokes always show.</summary>
    public void SwitchPlainLine()
    {
        if (drawNormalLine && !drawParticleLine)
        {
            return;
        }

        drawNormalLine = !drawNormalLine;
        ShowLineModes();
    }

    /// <summary>Glowing trails on or off; the last mode on stays on, so that strokes always show.</summary>
    public void SwitchGlowLine()
    {
        if (drawParticleLine && !drawNormalLine)
        {
            return;
        }

        drawParticleLine = !drawParticleLine;
        ShowLineModes();
    }

    private void ShowLineModes()
    {
        if (plainLineMark.Alive() is { } plain)
        {
            plain.SceneObject.SetActive(drawNormalLine);
        }

        if (glowLineMark.Alive() is { } glow)
        {
            glow.SceneObject.SetActive(drawParticleLine);
        }
    }

    /// <summary>The tip that the lesson has ended, for <see cref="EndTipSeconds"/>.</summary>
    public void ShowEndTip()
    {
        if (endTip.Alive() is not { } tip)
        {
            return;
        }

        tip.SetActive(true);
        _endTipLeft = EndTipSeconds;
    }

    public const string DoAnimationMessage = "DoAnimation";

    // How a click of the next-page road steps through the current page's click animations: it plays
    // the animation of type Clicked with the lowest id (equal ids in the document's order) that has
    // not played on this visit of the page, stamped with the page time of the click, which is what
    // an element's entrance or exit takes as its appear or end time. One that no element of the page
    // takes (no element has its shape) passes the click on to the next, so that no click is lost;
    // with none left the click turns the page. Entering a page, again too, starts its clicks from the
    // first. Animations of type noClick are never a click's.
    private int _lastClickId;
    private int _lastClickPosition = -1;

    private void ForgetClickAnimations()
    {
        _lastClickId = 0;
        _lastClickPosition = -1;
    }

    private bool HasClickAnimationLeft() => NextClickAnimation() >= 0;

    // The position in the page's animations of the next click animation; -1 when none is left (and
    // past the lesson's end, where the last page is still the current one).
    private int NextClickAnimation()
    {
        if (pageNum < 1 || pageNum > PPTGlobal.SLIDE_SUM || currentSlideObj.Alive() is null || currentSlide?.anis is not { } animations)
        {
            return -1;
        }

        var next = -1;
        for (var i = 0; i < animations.Length; i++)
        {
            var animation = animations[i];
            if (animation.type == PPTActionType.Clicked && !Played(animation.id, i)
                && (next < 0 || Before(animation.id, i, animations[next].id, next)))
            {
                next = i;
            }
        }

        return next;
    }

    private bool Played(int id, int position) => _lastClickPosition >= 0 && !Before(_lastClickId, _lastClickPosition, id, position);

    private static bool Before(int id, int position, int otherId, int otherPosition) =>
        id < otherId || (id == otherId && position < otherPosition);

    /// <summary>Plays the current page's next click animation that an element takes; false when none is left.</summary>
    private bool PlayClickAnimation()
    {
        var animations = currentSlide?.anis;
        for (var next = NextClickAnimation(); next >= 0 && animations is not null; next = NextClickAnimation())
        {
            var animation = animations[next];
            (_lastClickId, _lastClickPosition) = (animation.id, next);
            animation.slideTime = slideTime;
            isExecuted = false;
            currentSlideObj.Alive()?.BroadcastMessage(DoAnimationMessage, animation);
            if (isExecuted)
            {
                return true;
            }

            DebugLog.DebugLogInfo("click animation " + animation.id + ": no element of the page has shape " + animation.shapeId);
        }

        return false;
    }

    /// <summary>The desktop exit: the page clock and the tick count start from 0 again.</summary>
    public void PPTEnd()
    {
        slideTime = 0;
        GameFrame = 0;
    }
}
