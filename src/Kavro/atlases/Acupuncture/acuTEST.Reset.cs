namespace Kavro.Atlases;

// The atlas reset: every toggle back to its start, the selection forgotten, and the body given back
// as the modes it ends had left it.
public sealed partial class acuTEST
{
    /// <summary>
    /// The atlas reset: markers, lines and needles back to the topic's start, the selection and the
    /// host's highlight forgotten, every mode off and its image off, "reset" to the host. What the
    /// ending modes had hidden (the skin, the body around the interior view, the hide lists, the
    /// point's muscles) is shown again, so that nothing stays hidden with every toggle off.
    /// </summary>
    public void initacu()
    {
        GiveBackHidden();
        var current = thisacuT.Alive()?.SceneObject.GetComponent<AcuPointInfo>();
        if (!isallACU)
        {
            jingluo.Alive()?.SetActive(true);
            showzhen(false);
            SetStructurePicking(false);
            showqiu(true);
            SetInteractable(zhenjiuButton, false);
            foreach (var same in SamePoint(current))
            {
                RestColour(same);
            }

            CommonReset(line: true);
            if (!isShowJingluo)
            {
                ShowJingluo();
            }
        }
        else
        {
            foreach (var line in acuLine)
            {
                line.Alive()?.SetActive(false);
            }

            Array.Clear(buttonState);
            foreach (var image in ACULineButtonImage)
            {
                SetImage(image, buttonSprite, false);
            }

            // The surroundings view may have hidden the markers' root: the list shows markers under it again.
            jingluo.Alive()?.SetActive(true);
            showzhen(false);
            SetStructurePicking(false);
            showqiu(false);
            SetInteractable(zhenjiuButton, false);
            foreach (var same in SamePoint(current))
            {
                RestColour(same);
            }

            CommonReset(line: false);
        }

        SendReset();
    }

    private void CommonReset(bool line)
    {
        if (isshowPaizi)
        {
            showPaizi();
        }

        ForgetSelection();
        rightMenu.Alive()?.SetActive(false);
        if (isallACU && isshowjingluo)
        {
            thisACUline.Alive()?.SetActive(line);
            thisDAACUline.Alive()?.SetActive(false);
        }

        isshowjingluo = false;
        if (isyincang)
        {
            SetImage(yincangBtn, yincangUI, false);
        }

        isyincang = false;
        if (isyincangMuscle)
        {
            SetImage(muscleBtn, muscleUI, false);
        }

        isyincangMuscle = true;
        if (iszhenjiu)
        {
            SetImage(zhenjiuBtn, zhenjiuUI, false);
        }

        if (isShowNeibu)
        {
            SetImage(neibuBtn, neibuUI, false);
            isShowNeibu = false;
        }

        iszhenjiu = false;
        SetInteractable(zhenjiuButton, false);
        SetInteractable(muscleBut, false);
        isSelectChidu = false;
        isSelectbiaozhi = false;
        initchidu();
        initbiaozhi();
        if (isallACU)
        {
            SetInteractable(PlatesButton, false);
        }

        if (isshowchidu)
        {
            ShowChidu();
        }

        if (isshowjiegou)
        {
            Showjiegou();
        }
    }

    /// <summary>Shows again what the modes the reset ends had hidden, in one multi-selection bracket; the flags stay for the reset itself.</summary>
    private void GiveBackHidden()
    {
        if (!isShowNeibu && !isyincang && isyincangMuscle && !iszhenjiu)
        {
            return;
        }

        var hideLists = isyincang ? HideListStructures() : [];
        InBracket(engine =>
        {
            if (isShowNeibu && _shownBeforeInterior is { } before)
            {
                var shown = new HashSet<Model>(before);
                foreach (var model in PublicClass.AllModels.ToList())
                {
                    if (model.Alive() is not { } live)
                    {
                        continue;
                    }

                    if (shown.Contains(live))
                    {
                        live.BecomeDisplay();
                        live.BecomeNormal();
                    }
                    else
                    {
                        live.BecomeHide();
                    }
                }
            }

            SwitchAll(engine, hideLists, show: true);
            if (!isyincangMuscle)
            {
                SwitchAll(engine, _hiddenMuscles, show: true);
            }

            if (iszhenjiu)
            {
                SwitchAll(engine, SkinStructures, show: true);
            }
        });
        _hiddenMuscles.Clear();
        _shownBeforeInterior = null;
    }
}
