namespace Kavro.Viewer;

// The bottom bar's pictures and colours, for scenes that show the structure states on the buttons,
// and the operations scenes may bind that have no effect.
public sealed partial class XT_AllButton
{
    public const string HideButtonName = "HideButton";
    public const string TranslucentButtonName = "TranslucentButton";
    public const string HideOtherButtonName = "HideOther";
    public const string TranslucentOtherButtonName = "TranslucentOther";

    /// <summary>
    /// The hide button shows whether the selection is hidden; the translucent button shows whether
    /// it is translucent and takes no press while it is hidden. The arguments change nothing.
    /// </summary>
    public void SetHideBtnAndTranslucentBtn(int hide_index, bool isClose)
    {
        var engine = SceneModels.instance.Alive();
        bool hidden = engine?.Hide_State ?? false, translucent = engine?.Tran_State ?? false;
        ShowState(HideButtonName, hidden ? 1 : 0, interactable: null);
        ShowState(TranslucentButtonName, translucent ? 5 : 4, interactable: !hidden);
    }

    /// <summary>The same for the buttons of the structures outside the selection.</summary>
    public void SetHideAndFadeOtherBtn()
    {
        var engine = SceneModels.instance.Alive();
        bool hidden = engine?.HideOther_State ?? false, translucent = engine?.TranOther_State ?? false;
        ShowState(HideOtherButtonName, hidden ? 3 : 2, interactable: null);
        ShowState(TranslucentOtherButtonName, translucent ? 7 : 6, interactable: !hidden);
    }

    /// <summary>A chosen button is tinted <see cref="blue"/>, any other white.</summary>
    public void SetBtnColor(SceneObject btn_obj, bool isChoose)
    {
        if (btn_obj.Alive()?.GetComponent<Image>() is { } image)
        {
            image.Color = isChoose ? blue : Color.White;
        }
    }

    private void ShowState(string buttonName, int sprite, bool? interactable)
    {
        if (SceneObject.Find(buttonName) is not { } button)
        {
            return;
        }

        if (interactable is { } on && button.GetComponent<Button>() is { } control)
        {
            control.Interactable = on;
        }

        if (button.GetComponent<Image>() is { } image && sprite < newBottomUI.Length)
        {
            image.Sprite = newBottomUI[sprite];
        }
    }

    // ---- operations with no effect, kept so that scenes can bind them ------------------------------

    public void Init_UI()
    {
    }

    public void BackMainPanel()
    {
    }

    public void ResetRightMenu()
    {
    }

    /// <summary>Has no effect; the object is expected to be a structure.</summary>
    public void SetFourBtn(SceneObject gameObj) => _ = gameObj.GetComponent<Model>();

    /// <summary>Has no effect beyond a console line.</summary>
    public void ResetBottomBtn()
    {
        btnBottomState?.ReadBottomBtnState();
        EngineConsole.Info("222");
    }
}
