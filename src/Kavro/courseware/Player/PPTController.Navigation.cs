namespace Kavro.Courseware;

// Moving between pages, pausing and going on, and the exit dialog.
public sealed partial class PPTController
{
    /// <summary>
    /// Enters the page after <see cref="pageNum"/>. It waits, suspended behind the buffering panel,
    /// until that page and the one after it are built; past the last page the lesson ends paused in
    /// the exit dialog.
    /// </summary>
    public void changeSlide()
    {
        // A page that is not built yet (the page list can reach one that still downloads) is waited
        // for as the page after it is: entering it would fail with the time scale at 0.
        if (!NextPagesReady())
        {
            PPTGlobal.pptStatus = PPTStatus.suspend;
            ShowLoadPauseCanvas(true);
            return;
        }

        if (pageNum + 1 < PPTGlobal.SLIDE_SUM)
        {
            ShowLoadPauseCanvas(false);
        }

        DebugLog.DebugLogInfo("change num:" + pageNum);
        SetPageSlider();
        Time.TimeScale = 0;
        GameFrame = 0;
        PPTGlobal.pptStatus = PPTStatus.change;
        slideTime = 0;
        // A page left while it records ends its take unsaved, so that the next page neither
        // records into this one's strokes nor starts recording when the button would stop it.
        if (isRecordingPage)
        {
            StopRecording();
        }

        Broadcast("GoDie");
        pageNum++;
        if (pageNum > PPTGlobal.SLIDE_SUM)
        {
            Time.TimeScale = 1;
            PPTGlobal.pptStatus = PPTStatus.pause;
            Broadcast("GoDie");
            if (PPTGlobal.IsAuthoring)
            {
                // The presenter stays in the lesson, paused, to pick a page or leave.
                PausePlaying();
                ShowEndTip();
            }
            else
            {
                ExitButton();
            }

            return;
        }

        if (pageNum <= 0)
        {
            return;
        }

        try
        {
            currentSlideObj = PPTResourcePool.slideObjs[pageNum];
            currentSlide = PPTResourcePool.slides[pageNum];
            totalTime = currentSlide.totalTime;
            AccumilatedTime = 0;
            ForgetClickAnimations();
            Broadcast("Init");
            Time.TimeScale = 1;
            if (basePanel.Alive() is { } panel)
            {
                var z = panel.Transform.LocalPosition.Z;
                var y = PPTResourcePool.slidePoss[pageNum].Y;
                panel.Transform.LocalPosition = new Vector3(-(Runtime.Current.Platform.ScreenWidth * pageNum), -y, z);
            }

            PPTGlobal.pptStatus = PPTStatus.play;
        }
        catch (KeyNotFoundException ex)
        {
            DebugLog.DebugLogInfo(ex.Message);
            DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
        }
    }

    private void SetPageSlider()
    {
        if (pool.Alive()?.slideSlider.Alive() is { } slider)
        {
            slider.Value = pageNum;
        }

        pool.Alive()?.sliderValueChange();
    }

    /// <summary>Pauses: the page is told "Pause", and the pause overlay with the page list shows, the current page's button orange.</summary>
    public void PausePlaying()
    {
        SetPageSlider();
        Broadcast("Pause");
        PPTGlobal.pptStatus = PPTStatus.pause;
        topCanvas.Alive()?.SetActive(true);
        VqaTopCanvas.Alive()?.SetActive(true);
        PageSliderCanvas.Alive()?.SetActive(false);
        PageBtnPanel.Alive()?.SetActive(true);
        topCanvas.Alive()?.BroadcastMessage("changeButtonColor", pageNum);
    }

    /// <summary>Goes on where the page stopped, or to the page the page slider was moved to.</summary>
    public void goOn()
    {
        if (pool.Alive()?.slideSlider.Alive() is { } slider && (int)slider.Value != pageNum)
        {
            navButtonSelect((int)slider.Value);
            return;
        }

        Resume();
    }

    // The page goes on where it stopped: the question closes, the overlays go and the clock runs.
    private void Resume()
    {
        VqaTopCanvas.Alive()?.BroadcastMessage("closeVqa");
        VqaTopCanvas.Alive()?.SetActive(false);
        topCanvas.Alive()?.SetActive(false);
        Time.TimeScale = 1;
        Broadcast("Begin");
        PPTGlobal.pptStatus = PPTStatus.play;
    }

    /// <summary>The start button: on, with the in-page progress bar and the page buttons.</summary>
    public void startButton()
    {
        goOn();
        topCanvas.Alive()?.SetActive(false);
        PageSliderCanvas.Alive()?.SetActive(true);
        PageBtnPanel.Alive()?.SetActive(true);
    }

    /// <summary>The page before (page 1 again from its start on page 1).</summary>
    public void lastSlide()
    {
        if (pageNum <= 0)
        {
            return;
        }

        topCanvas.Alive()?.SetActive(false);
        PageSliderCanvas.Alive()?.SetActive(true);
        navButtonSelect(Math.Max(1, pageNum - 1));
    }

    /// <summary>
    /// The next page; in the desktop players a click (<paramref name="toClick"/>) plays the page's
    /// next click animation first, and turns the page once none is left.
    /// </summary>
    public void nextAni(bool toClick)
    {
        topCanvas.Alive()?.SetActive(false);
        PageSliderCanvas.Alive()?.SetActive(true);
        VqaTopCanvas.Alive()?.BroadcastMessage("closeVqa");
        if (toClick && PPTGlobal.IsAuthoring && (PPTGlobal.pptStatus is PPTStatus.play or PPTStatus.pause) && HasClickAnimationLeft())
        {
            // The overlay has gone, so a paused page goes on, as a page turned from a pause plays.
            if (PPTGlobal.pptStatus == PPTStatus.pause)
            {
                Resume();
            }

            if (PlayClickAnimation())
            {
                return;
            }
        }

        changeSlide();
    }

    /// <summary>Jumps to page <paramref name="i"/>: the page left gets "GoDie" and page i "Init", once page i and the one after it are built.</summary>
    public void navButtonSelect(int i)
    {
        VqaTopCanvas.Alive()?.BroadcastMessage("closeVqa");
        topCanvas.Alive()?.BroadcastMessage("changeButtonColor", i);
        pageNum = i - 1;
        topCanvas.Alive()?.SetActive(false);
        VqaTopCanvas.Alive()?.SetActive(false);
        changeSlide();
    }

    /// <summary>Pauses and opens the exit dialog; the overlay and the question layer take no pointer input meanwhile.</summary>
    public void ExitButton()
    {
        PausePlaying();
        TakeInput(topCanvas, false);
        TakeInput(VqaTopCanvas, false);
        quitCanvas.Alive()?.SetActive(true);
        quitAppPanel.Alive()?.SetActive(true);
    }

    /// <summary>Asks the live player's exit dialog to leave; false when no player is alive.</summary>
    public static bool ExitOpenLesson()
    {
        if (Instance.Alive() is not { } player)
        {
            return false;
        }

        player.ExitChoice(true);
        return true;
    }

    /// <summary>
    /// Closes the exit dialog; confirmed, the toolbar on the main camera leaves the lesson (it tells
    /// the host "back" and returns to the first scene). Cancelled, the lesson stays paused.
    /// </summary>
    public void ExitChoice(bool isConfirm)
    {
        TakeInput(topCanvas, true);
        TakeInput(VqaTopCanvas, true);
        if (isConfirm)
        {
            if (PPTGlobal.IsAuthoring)
            {
                pool.Alive()?.PPTEnd();
                PPTEnd();
            }

            // A camera without a toolbar takes nothing.
            Camera.Main.Alive()?.SceneObject.SendMessage("Quit", true);
        }

        quitAppPanel.Alive()?.SetActive(false);
        quitCanvas.Alive()?.SetActive(false);
    }

    private static void TakeInput(SceneObject? layer, bool take)
    {
        if (layer.Alive() is not { } live)
        {
            return;
        }

        var group = live.GetComponent<CanvasGroup>() ?? live.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = take;
    }
}
