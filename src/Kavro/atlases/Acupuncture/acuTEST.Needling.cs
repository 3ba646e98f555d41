namespace Kavro.Atlases;

// Needling: the skin comes off and the point's needles go in, with the second model set loaded on
// first use.
public sealed partial class acuTEST
{
    /// <summary>The skin that needling takes off: sixteen body regions, each with a left and a right structure.</summary>
    public const string SkinStructureList =
        "SAMYSNC_XiaoBiBu_R,SAMYSNC_ShengZhiBu_L,SAMYSNC_TouBu_R,SAMYSNC_FuBu_R,SAMYSNC_FuBu_L,SAMYSNC_GaoWanBu_L,SAMYSNC_JingBu_R,SAMYSNC_XiongBu_L,SAMYSNC_XiongBu_R,SAMYSNC_ZuBu_R,SAMYSNC_TuiBu_L,SAMYSNC_XiangBu_R,SAMYSNC_JianBu_R,SAMYSNC_ZuBu_L,SAMYSNC_XiangBu_L,SAMYSNC_JianBu_L,SAMYSNC_ShouBu_L,SAMYSNC_GaoWanBu_R,SAMYSNC_XiaoTuiBu_L,SAMYSNC_BeiBu_L,SAMYSNC_XiBu_L,SAMYSNC_ShengZhiBu_R,SAMYSNC_BeiBu_R,SAMYSNC_XiaoTuiBu_R,SAMYSNC_XiBu_R,SAMYSNC_TouBu_L,SAMYSNC_ZhouBu_R,SAMYSNC_XiaoBiBu_L,SAMYSNC_JingBu_L,SAMYSNC_TuiBu_R,SAMYSNC_ShouBu_R,SAMYSNC_ZhouBu_L";

    public static readonly IReadOnlyList<string> SkinStructures = SkinStructureList.Split(',');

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
        EngineConsole.Info(HostNotification.SecondLoadStart.Name);
        HostNotification.SecondLoadStart.Send();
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
        EngineConsole.Info(HostNotification.SecondLoadEnd.Name);
        HostNotification.SecondLoadEnd.Send();
        zhenjiumoshi();
    }
}
