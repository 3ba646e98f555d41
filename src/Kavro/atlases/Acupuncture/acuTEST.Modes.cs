namespace Kavro.Atlases;

// The display modes around the selected point: needling (with the second model set loaded on first
// use), the interior view, lines, plates, hiding, the point's muscles and the three muscle choices,
// the ruler, the landmarks, the surroundings view and the information tabs. Each toggle flips its
// flag and shows its on image (index 1 of its pair) or its off image (index 0).
public sealed partial class acuTEST
{
    /// <summary>The skin that needling takes off: sixteen body regions, each with a left and a right structure.</summary>
    public const string SkinStructureList =
        "SAMYSNC_XiaoBiBu_R,SAMYSNC_ShengZhiBu_L,SAMYSNC_TouBu_R,SAMYSNC_FuBu_R,SAMYSNC_FuBu_L,SAMYSNC_GaoWanBu_L,SAMYSNC_JingBu_R,SAMYSNC_XiongBu_L,SAMYSNC_XiongBu_R,SAMYSNC_ZuBu_R,SAMYSNC_TuiBu_L,SAMYSNC_XiangBu_R,SAMYSNC_JianBu_R,SAMYSNC_ZuBu_L,SAMYSNC_XiangBu_L,SAMYSNC_JianBu_L,SAMYSNC_ShouBu_L,SAMYSNC_GaoWanBu_R,SAMYSNC_XiaoTuiBu_L,SAMYSNC_BeiBu_L,SAMYSNC_XiBu_L,SAMYSNC_ShengZhiBu_R,SAMYSNC_BeiBu_R,SAMYSNC_XiaoTuiBu_R,SAMYSNC_XiBu_R,SAMYSNC_TouBu_L,SAMYSNC_ZhouBu_R,SAMYSNC_XiaoBiBu_L,SAMYSNC_JingBu_L,SAMYSNC_TuiBu_R,SAMYSNC_ShouBu_R,SAMYSNC_ZhouBu_L";

    public static readonly IReadOnlyList<string> SkinStructures = SkinStructureList.Split(',');

    /// <summary>The text of information tab <paramref name="num"/> of a point: its name, nature, location, indications or method; none for another number.</summary>
    private static string? TabText(AcuPointInfo point, int num) => num switch
    {
        0 => point.name,
        1 => point.texing,
        2 => point.dingwei,
        3 => point.zhuzhi,
        4 => point.caozuo,
        _ => null,
    };

    // The muscles the muscle toggle hid last, shown again when it shows them (or at the reset).
    private readonly List<string> _hiddenMuscles = [];

    // The structures shown before the interior view hid the body, given back by the reset.
    private List<Model>? _shownBeforeInterior;

    // The interior list was taken from the topic, not from the scene: the next atlas takes its own.
    private bool _interiorFromTopic;

    // ---- needling ---------------------------------------------------------------------------------

    /// <summary>
    /// Needling mode on or off: the skin comes off and the point's needles go in, with the muscle
    /// menu. The first press loads the second model set, whose arrival turns the mode on; presses
    /// while it loads are ignored.
    /// </summary>
    public void zhenjiumoshi()
    {
        if (_secondLoading)
        {
            DebugLog.DebugLogInfo("needling: the second model set is still loading: press ignored");
            return;
        }

        if (isneedLoad)
        {
            isneedLoad = false;
            _secondLoading = true;
            secondLoad();
            return;
        }

        iszhenjiu = !iszhenjiu;
        SetImage(zhenjiuBtn, zhenjiuUI, iszhenjiu);
        rightMenu.Alive()?.SetActive(iszhenjiu);
        var point = Point;
        if (iszhenjiu)
        {
            if (isShowNeibu)
            {
                ShowNeiBu();
            }

            foreach (var same in SamePoint(point))
            {
                Needle(same.zhen)?.SetActive(true);
                Marker(same.qiu)?.SetActive(false);
            }

            if (string.IsNullOrEmpty(point?.yincang_muscle))
            {
                SetImage(muscleBtn, muscleUI, false);
                SetInteractable(muscleBut, false);
            }
            else
            {
                SetInteractable(muscleBut, true);
                SetImage(muscleBtn, muscleUI, true);
                isyincangMuscle = true;
            }

            if (isneedchangecamera)
            {
                changeCamera();
            }
        }
        else
        {
            foreach (var same in SamePoint(point))
            {
                Marker(same.qiu)?.SetActive(true);
            }

            if (!isyincangMuscle)
            {
                yincangMuscle(true);
            }

            SetImage(muscleBtn, muscleUI, false);
            SetInteractable(muscleBut, false);
        }

        InBracket(engine => SwitchAll(engine, SkinStructures, !iszhenjiu));
        SetStructurePicking(iszhenjiu);
    }

    private void secondLoad()
    {
        EngineConsole.Info(SecondLoadStartNotification);
        Send(SecondLoadStartNotification, null);
        var generation = _generation;
        StartBundleLoad(SecondSetBundle, bundle =>
        {
            if (generation == _generation)
            {
                SaveMessage(bundle);
            }
            else
            {
                bundle.Unload(true);
            }
        }, failed: () => _secondLoading = false);
    }

    /// <summary>The second model set placed at the scene root, its structures added to the scene's list, the host told, and needling turned on.</summary>
    private void SaveMessage(Bundle bundle)
    {
        _secondLoading = false;
        if (bundle.Get<SceneObject>(SecondSetAsset) is not { } template)
        {
            bundle.Unload(true);
            DebugLog.DebugLogInfo("the second model set bundle holds no \"" + SecondSetAsset + "\": needling goes on without it");
            return;
        }

        sm = SceneObject.Instantiate(template);
        bundle.Unload(false);
        PublicClass.AllModels.AddRange(sm.GetComponentsInChildren<Model>());
        EngineConsole.Info(SecondLoadEndNotification);
        Send(SecondLoadEndNotification, null);
        zhenjiumoshi();
    }

    // ---- the interior view, lines and plates ---------------------------------------------------------

    /// <summary>The interior view on or off: only the topic's interior structures, some translucent, or the whole body again.</summary>
    public void ShowNeiBu()
    {
        isShowNeibu = !isShowNeibu;
        SetImage(neibuBtn, neibuUI, isShowNeibu);
        if (isShowNeibu)
        {
            if (iszhenjiu)
            {
                zhenjiumoshi();
            }

            if (neibuModelList.Count == 0)
            {
                neibuModelList = [.. (PublicClass.app?.interior_meridian ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
                _interiorFromTopic = true;
            }

            _shownBeforeInterior = [.. PublicClass.AllModels.Where(m => m.Alive() is { isActive: true })];
            foreach (var model in PublicClass.AllModels.ToList())
            {
                model.Alive()?.BecomeHide();
            }

            var engine = SceneModels.instance.Alive();
            foreach (var entry in neibuModelList)
            {
                // An entry without a flag is shown as any entry whose flag is not "1".
                var colon = entry.IndexOf(':', StringComparison.Ordinal);
                var name = colon < 0 ? entry : entry[..colon];
                if (colon >= 0 && entry[(colon + 1)..] == "1")
                {
                    engine?.Fedamodel(name);
                }
                else
                {
                    engine?.hidemodel(name, true);
                }
            }
        }
        else
        {
            _shownBeforeInterior = null;
            foreach (var model in PublicClass.AllModels.ToList())
            {
                if (model.Alive() is { } live)
                {
                    live.BecomeDisplay();
                    live.BecomeNormal();
                }
            }
        }
    }

    /// <summary>The topic's lines on or off; a shown highlight twin goes either way (the highlight flag stays).</summary>
    public void ShowJingluo()
    {
        isShowJingluo = !isShowJingluo;
        SetImage(jingluoBtn, jingluoUI, isShowJingluo);
        foreach (var line in acuLine)
        {
            line.Alive()?.SetActive(isShowJingluo);
        }

        thisDAACUline.Alive()?.SetActive(false);
    }

    /// <summary>The name plates on or off; in "acu_all" only those of the current meridian.</summary>
    public void showPaizi()
    {
        isshowPaizi = !isshowPaizi;
        SetImage(xuemingBtn, sbgUI, isshowPaizi);
        if (isallACU)
        {
            foreach (var plate in sbgs)
            {
                plate.Alive()?.SetActive(false);
            }

            foreach (var row in thisxuemai)
            {
                FindByName(sbgs, row.qiu)?.SetActive(isshowPaizi);
            }
        }
        else
        {
            foreach (var plate in sbgs)
            {
                plate.Alive()?.SetActive(isshowPaizi);
            }
        }
    }

    // ---- hiding ------------------------------------------------------------------------------------------

    /// <summary>
    /// The hide lists applied or taken back. Taken back in needling mode, needling steps out and in
    /// again around it (the camera stays), so that the skin the lists showed comes off again.
    /// </summary>
    public void yincang(bool isold)
    {
        if (isyincang && iszhenjiu)
        {
            isneedchangecamera = false;
            zhenjiumoshi();
            yincangevent();
            zhenjiumoshi();
            isneedchangecamera = true;
        }
        else
        {
            yincangevent();
        }

        SetImage(yincangBtn, yincangUI, isyincang);
    }

    /// <summary>The structures of every hide topic hidden (or shown again when they were hidden), in one multi-selection bracket.</summary>
    private void yincangevent()
    {
        var names = HideListStructures();
        InBracket(engine => SwitchAll(engine, names, isyincang));
        isyincang = !isyincang;
    }

    /// <summary>The structures the hide lists name, topic number by topic number (repeats kept).</summary>
    private List<string> HideListStructures()
    {
        var names = new List<string>();
        foreach (var entry in yincanglis)
        {
            foreach (var number in entry.Split(','))
            {
                names.AddRange(HideTopicStructures(number));
            }
        }

        return names;
    }

    private static void SwitchAll(SceneModels engine, IEnumerable<string> names, bool show)
    {
        foreach (var name in names)
        {
            engine.hidemodel(name, show);
        }
    }

    // ---- muscles ----------------------------------------------------------------------------------------------

    /// <summary>
    /// The point's muscles hidden or shown (the previous point's when <paramref name="isold"/>). What
    /// comes back is what the toggle hid, whichever point is selected now.
    /// </summary>
    public void yincangMuscle(bool isold)
    {
        var point = (isold ? oldAcu : thisacu).Alive();
        isyincangMuscle = !isyincangMuscle;
        SetImage(muscleBtn, muscleUI, isyincangMuscle);
        List<string> names = isyincangMuscle && _hiddenMuscles.Count > 0 ? [.. _hiddenMuscles] : Names(point?.yincang_muscle);
        InBracket(engine => SwitchAll(engine, names, isyincangMuscle));
        if (isyincangMuscle)
        {
            _hiddenMuscles.Clear();
        }
        else
        {
            _hiddenMuscles.AddRange(names);
        }
    }

    /// <summary>The point's muscles shown with their normal look.</summary>
    public void normal(bool on)
    {
        if (on && Point is { } point)
        {
            InBracket(_ => ShowMusclesNormal(point));
        }
    }

    /// <summary>The point's muscles shown translucent.</summary>
    public void fide(bool on)
    {
        if (!on || Point is not { } point)
        {
            return;
        }

        InBracket(engine =>
        {
            foreach (var name in Names(point.yincang_muscle))
            {
                engine.ChooseModelByName(name);
            }

            XT_AllButton.Instance.Alive()?.Translucent();
        });
    }

    /// <summary>The point's muscles hidden.</summary>
    public void hidi(bool on)
    {
        if (!on || Point is not { } point)
        {
            return;
        }

        InBracket(engine =>
        {
            ShowMusclesNormal(point);
            foreach (var name in Names(point.yincang_muscle))
            {
                engine.IsChooseModelByNameFadeTOHidi(name);
            }

            XT_AllButton.Instance.Alive()?.Hide();
        });
    }

    // Selected, made translucent by the toolbar, selected again: deselected with the normal look.
    private static void ShowMusclesNormal(AcuPointInfo point)
    {
        if (SceneModels.instance.Alive() is not { } engine)
        {
            return;
        }

        var names = Names(point.yincang_muscle);
        foreach (var name in names)
        {
            engine.ChooseModelByName(name);
        }

        XT_AllButton.Instance.Alive()?.Translucent();
        foreach (var name in names)
        {
            engine.ChooseModelByName(name);
        }
    }

    /// <summary>Closes the muscle display choices.</summary>
    public void xueweimoshi() => ToggleUI.Alive()?.SetActive(false);

    // ---- ruler, landmarks, surroundings, tabs ----------------------------------------------------------------

    public void ShowChidu()
    {
        isshowchidu = !isshowchidu;
        SetImage(chiduBtn, chiduUI, isshowchidu);
        chiduModel.Alive()?.SetActive(isshowchidu);
    }

    public void Showjiegou()
    {
        isshowjiegou = !isshowjiegou;
        SetImage(jiegouBtn, jiegouUI, isshowjiegou);
        jiegouModel.Alive()?.SetActive(isshowjiegou);
    }

    /// <summary>
    /// The surroundings of the selected point: the markers and lines go, the point's needle comes,
    /// the structures around the point stay as they are and every other one becomes translucent,
    /// and structures can be picked.
    /// </summary>
    public void ShowACU()
    {
        if (Point is not { } point)
        {
            DebugLog.DebugLogInfo("surroundings: no acupoint is selected: nothing done");
            return;
        }

        button.Alive()?.SetActive(false);
        jingluo.Alive()?.SetActive(false);
        Needle(point.zhen)?.SetActive(true);
        if (!string.IsNullOrEmpty(point.yincang_muscle))
        {
            ToggleUI.Alive()?.SetActive(true);
        }

        var names = Names(point.zhouwei);
        InBracket(engine =>
        {
            foreach (var name in names)
            {
                engine.ChooseModelByName(name);
            }

            engine.isISO = false;

            // The engine's translucent-others is a toggle: already on, it would make the others normal again.
            engine.isFadeOther = false;
            engine.FadeOthers();
            foreach (var name in names)
            {
                engine.ChooseModelByName(name);
            }
        });
        SetStructurePicking(true);
    }

    /// <summary>The information text becomes the selected point's name (0), nature (1), location (2), indications (3) or method (4).</summary>
    public void changeMessage(int num)
    {
        if (num is < 0 or > 4 || Point is not { } point)
        {
            return;
        }

        if (MessageUI.Alive() is { Transform.ChildCount: > 0 } panel && panel.Transform.GetChild(0).SceneObject.GetComponent<Text>() is { } text)
        {
            text.Content = TabText(point, num) ?? string.Empty;
        }
    }

    // ---- markers and needles -------------------------------------------------------------------------------------

    /// <summary>Every marker of the topic shown or hidden.</summary>
    private void showqiu(bool show)
    {
        foreach (var marker in qiu)
        {
            marker.Alive()?.SetActive(show);
        }
    }

    /// <summary>The acupoint root of every marker shown.</summary>
    private void initqiu()
    {
        foreach (var marker in qiu)
        {
            marker.Alive()?.Transform.Parent?.SceneObject.SetActive(true);
        }
    }

    /// <summary>Every needle of the topic shown or hidden.</summary>
    private void showzhen(bool show)
    {
        foreach (var needle in zhens)
        {
            needle.Alive()?.SetActive(show);
        }
    }

    // ---- helpers -----------------------------------------------------------------------------------------------------

    private static List<string> Names(string? list) =>
        string.IsNullOrEmpty(list) ? [] : [.. list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];

    /// <summary>
    /// Runs <paramref name="changes"/> between two presses of the toolbar's multi-selection switch, so
    /// that many structures change as one selection. The switch is pressed only when multi-selection
    /// was closed. A user who has it open keeps it, and the selection as it was: what the changes
    /// selected is let go again, as closing would have let it go.
    /// </summary>
    private static void InBracket(Action<SceneModels> changes)
    {
        if (SceneModels.instance.Alive() is not { } engine)
        {
            return;
        }

        var toolbar = XT_AllButton.Instance.Alive();
        var wasOpen = engine.is_multi_Mode;
        var opened = false;
        var before = wasOpen ? engine.getSelects().ToHashSet() : null;
        if (toolbar is not null && !wasOpen)
        {
            toolbar.OpenMultipleModel();
            opened = engine.is_multi_Mode;
        }

        try
        {
            changes(engine);
        }
        finally
        {
            if (opened && engine.is_multi_Mode)
            {
                toolbar!.OpenMultipleModel();
            }
            else if (before is not null)
            {
                foreach (var model in engine.getSelects().Where(m => !before.Contains(m)).ToList())
                {
                    engine.getSelects().Remove(model);
                    if (!model.IsDestroyed && !model.isTranslucent)
                    {
                        model.BecomeNormal();
                    }
                }
            }
        }
    }
}
