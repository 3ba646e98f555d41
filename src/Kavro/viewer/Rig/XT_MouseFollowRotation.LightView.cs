using System.Globalization;

namespace Kavro.Viewer;

// The light two-finger view: a two-finger gesture whose fingers land together drops multi-sampling
// for its duration and, on a large topic that runs slowly, hides the lymph, nerve, vein and artery
// layers until the gesture ends. However the gesture ends (a finger lifted over a panel, outside
// the model's viewport, or while four fingers are down), the view is left in the same frame.
public sealed partial class XT_MouseFollowRotation
{
    /// <summary>Below this many frames per second a large topic hides its vessel and lymph layers.</summary>
    public const float LightViewFrameRate = 8f;

    /// <summary>Below this many frames per second the nerves go too.</summary>
    public const float LightViewNerveFrameRate = 5f;

    public const string LymphLayer = "淋巴";
    public const string NerveLayer = "神经";
    public const string VeinLayer = "静脉";
    public const string ArteryLayer = "动脉";

    // Multi-sampling is off for the gesture: the light view lasts until its end.
    private bool _lightViewOn;

    /// <summary>Enters the light view for the two-finger gesture that has just begun.</summary>
    public void enter_special_two_finger_state()
    {
        var engine = SceneModels.instance.Alive();
        var count = engine?.scope_model_numbers ?? 0;
        var fps = ShowFPS.f_Fps;
        kavro_log.kavro_write_log("enter special_two_finger_state obj num " + count);
        kavro_log.kavro_write_log("enter special_two_finger_state fps:" + fps.ToString(CultureInfo.InvariantCulture));
        SetMultiSampling(false);
        _lightViewOn = true;

        // A view already reduced is never taken as the one to come back to.
        if (isHideMode || engine is null || count < PublicClass.ThresholdModelNumber || fps >= LightViewFrameRate)
        {
            return;
        }

        DebugLog.DebugLogInfo("关闭淋巴系统");
        isHideMode = true;
        recordState = new PlayerCommand();
        engine.SendHideMessage(LymphLayer);
        if (fps < LightViewNerveFrameRate)
        {
            engine.SendHideMessage(NerveLayer);
        }

        engine.SendHideMessage(VeinLayer);
        engine.SendHideMessage(ArteryLayer);
    }

    /// <summary>Leaves the light view: the hidden layers come back from the snapshot, multi-sampling is on again.</summary>
    public void leave_special_two_finger_state()
    {
        try
        {
            if (isHideMode)
            {
                recordState?.RevocationCommand();
                KeepSelectionLooks();
                DebugLog.DebugLogInfo("leave special_two_finger_state obj num " + isHideMode);
            }
        }
        catch (KeyNotFoundException ex)
        {
            // A structure registered after the snapshot was taken: the ones before it are back.
            DebugLog.DebugLogInfo(ex.Message);
        }
        finally
        {
            isHideMode = false;
            recordState = null;
            SetMultiSampling(true);
            _lightViewOn = false;
        }
    }

    // The snapshot puts every shown structure back to its normal look, but the gesture changed no
    // selection: the selected structures look selected again.
    private static void KeepSelectionLooks()
    {
        if (SceneModels.instance.Alive() is not { } engine)
        {
            return;
        }

        foreach (var model in engine.getSelects())
        {
            if (model.Alive() is { isActive: true, isTranslucent: false } m)
            {
                m.BecomeHight();
            }
        }
    }

    // The gesture that entered the light view is over once either of its two fingers is gone.
    private void EndLightViewWithItsGesture()
    {
        if (!_lightViewOn)
        {
            return;
        }

        var input = Runtime.Current.Input;
        if (input.TouchCount >= 2 && !IsEnded(input.GetTouch(0)) && !IsEnded(input.GetTouch(1)))
        {
            return;
        }

        EndLightView();
    }

    private void EndLightView()
    {
        if (!_lightViewOn && !isHideMode)
        {
            return;
        }

        Gestures?.touchOper.Alive()?.ReleasePan();
        leave_special_two_finger_state();
    }

    private void SetMultiSampling(bool on)
    {
        if (OwnCamera is { } camera)
        {
            camera.AllowMsaa = on;
        }
    }
}
