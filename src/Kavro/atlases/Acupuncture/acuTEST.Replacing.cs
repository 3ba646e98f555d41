namespace Kavro.Atlases;

// Another acupuncture topic in the same scene: the atlas built before goes, with what it changed of
// the scene's interface, before the next one is built.
public sealed partial class acuTEST
{
    /// <summary>
    /// Forgets the atlas built before (another acupuncture topic opens in the same scene): its
    /// instances go, its lists, selection and flags start again, and the interface is given back as
    /// the scene made it.
    /// </summary>
    private void Forget()
    {
        _generation++;
        _secondLoading = false;
        DestroyAtlas();
        acuLine.Clear();
        qiu.Clear();
        sbgs.Clear();
        zhens.Clear();
        chidus = [];
        biaozhus = [];
        yincanglis = [];
        _lineRows = [];
        _pointRows = [];
        _markerByName.Clear();
        _needleByName.Clear();
        _hideTopicNames.Clear();
        ForgetSelection();
        thisxuemai = [];
        thisaculineName = null;
        thisACUline = null;
        thisDAACUline.Alive()?.SetActive(false);
        thisDAACUline = null;
        jingluo = chiduModel = jiegouModel = null;

        (isShowJingluo, isneedLoad, isneedchangecamera, isyincangMuscle) = (true, true, true, true);
        (isallACU, iszhenjiu, isShowNeibu, isshowPaizi, isshowchidu, isshowjiegou) = (false, false, false, false, false, false);
        (isyincang, isSelectChidu, isSelectbiaozhi, isshowjingluo) = (false, false, false, false);
        Array.Clear(buttonState);
        _hiddenMuscles.Clear();
        _shownBeforeInterior = null;
        if (_interiorFromTopic)
        {
            neibuModelList = [];
            _interiorFromTopic = false;
        }

        GiveInterfaceEntryBack();
        foreach (var hidden in _hiddenForAllMeridians)
        {
            hidden.Alive()?.SetActive(true);
        }

        _hiddenForAllMeridians.Clear();
        foreach (var (image, pair) in TogglesAndImages)
        {
            SetImage(image, pair, false);
        }

        SetImage(jingluoBtn, jingluoUI, isShowJingluo);

        for (var i = 0; i < ACULineButtonImage.Length; i++)
        {
            SetImage(ACULineButtonImage[i], buttonSprite, false);
        }

        SetInteractable(PlatesButton, true);
        SetInteractable(YincangBut, true);
        SetInteractable(zhenjiuButton, false);
        SetInteractable(muscleBut, false);
        rightMenu.Alive()?.SetActive(false);
        ToggleUI.Alive()?.SetActive(false);
        button.Alive()?.SetActive(false);
        if (MessageText.Alive() is { } text)
        {
            text.Content = string.Empty;
        }
    }

    private void DestroyAtlas()
    {
        if (acuProfeb.Alive() is { } atlas)
        {
            EngineObject.DestroyImmediate(atlas);
        }

        if (sm.Alive() is { } second)
        {
            EngineObject.DestroyImmediate(second);
        }

        acuProfeb = xuemai = sm = null;
    }

    private void ForgetSelection()
    {
        thisacu = oldAcu = null;
        thisacuT = oldacuT = null;
        islast = false;
    }

    // The entry at that index goes; a list too short for it is logged and the build goes on.
    private void TakeInterfaceEntry(int index)
    {
        if (InterfaceAnimationModels is not { } models)
        {
            return;
        }

        if (index >= models.Count)
        {
            DebugLog.DebugLogInfo("the interface animation lists " + models.Count + " objects: none at " + index + " to take out");
            return;
        }

        _takenInterfaceEntry = (index, models[index]);
        models.RemoveAt(index);
    }

    private void GiveInterfaceEntryBack()
    {
        if (_takenInterfaceEntry is not { } taken)
        {
            return;
        }

        _takenInterfaceEntry = null;
        if (InterfaceAnimationModels is { } models)
        {
            models.Insert(Math.Min(taken.Index, models.Count), taken.Entry);
        }
    }
}
