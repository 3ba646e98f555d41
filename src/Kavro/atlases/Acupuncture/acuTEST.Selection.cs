namespace Kavro.Atlases;

// Picking and the selection rules: a press on a marker or its plate selects the acupoint, a press on
// a ruler or landmark part reports the part, and the rules reconcile the display modes with the
// new selection.
public sealed partial class acuTEST
{
    public const string MarkerTag = "acu";
    public const string PlateTag = "acu_paizi";
    public const string RulerTag = "gudufencun";
    public const string LandmarkTag = "jiegoubiaozhi";

    /// <summary>The content id whose rows the meridian of a point with a needle is not taken from.</summary>
    public const string NeedlePointsGroup = "ARZYZJ001";

    public static readonly Color RulerRest = new(1, 1, 1, 1);
    public static readonly Color LandmarkRest = new(0, 0, 1, 1);
    public static readonly Color PartPicked = new(0, 1, 0, 1);

    // Only a press of the primary pointer in this frame counts; a press over the interface picks nothing.
    protected override void OnFrame()
    {
        var input = Runtime.Current.Input;
        if (!input.GetMouseButtonDown(0))
        {
            return;
        }

        var pointer = input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
        var overInterface = input.TouchCount > 0
            ? EventSystem.Current.IsPointerOverUI(input.GetTouch(0).FingerId)
            : EventSystem.Current.IsPointerOverUI();
        var camera = Camera.Main.Alive();
        var hit = default(RayHit);
        var hitScene = camera is not null && Physics.RayCast(camera.ScreenPointToRay(pointer), out hit, float.PositiveInfinity, camera.CullingMask);
        var ui = UICamera.Alive();
        var hitInterface = ui is not null && Physics.RayCast(ui.ScreenPointToRay(pointer), out _, float.PositiveInfinity, ui.CullingMask);

        initchidu();
        initbiaozhi();
        if (!hitScene || hitInterface || overInterface)
        {
            return;
        }

        var target = hit.SceneObject;
        EngineConsole.Info(target.Name);
        switch (target.Tag)
        {
            case MarkerTag:
                SelectMarker(target);
                break;
            case PlateTag when target.Transform.Parent?.Parent is { ChildCount: > 0 } root:
                SelectMarker(root.GetChild(0).SceneObject);
                break;
            case RulerTag:
                isSelectChidu = true;
                SendPart(HostNotification.BoneSize, target);
                SetPartColor(target, PartPicked);
                break;
            case LandmarkTag:
                isSelectbiaozhi = true;
                SendPart(HostNotification.Landmark, target);
                SetPartColor(target, PartPicked);
                break;
        }
    }

    /// <summary>Clears the ruler selection: the selected point is sent again if a ruler part had given way to it; every ruler part white.</summary>
    private void initchidu()
    {
        if (isSelectChidu && Point is { } point)
        {
            SendPoint(HostNotification.Acu, point);
        }

        isSelectChidu = false;
        foreach (var part in chidus)
        {
            SetPartColor(part.Alive()?.SceneObject, RulerRest);
        }
    }

    /// <summary>
    /// Clears the landmark colours: every landmark part blue, and the selected point sent again
    /// after a landmark tap. The landmark flag stays until the reset, so each later press sends it again.
    /// </summary>
    private void initbiaozhi()
    {
        if (isSelectbiaozhi && Point is { } point)
        {
            SendPoint(HostNotification.Acu, point);
        }

        foreach (var part in biaozhus)
        {
            SetPartColor(part.Alive()?.SceneObject, LandmarkRest);
        }
    }

    private static void SetPartColor(SceneObject? part, Color color)
    {
        if (part?.GetComponent<MeshRenderer>()?.Material is { } material)
        {
            material.Color = color;
        }
    }

    /// <summary>The tap selection steps for the marker <paramref name="marker"/>.</summary>
    private void SelectMarker(SceneObject marker)
    {
        if (marker.GetComponent<AcuPointInfo>() is not { } info)
        {
            DebugLog.DebugLogInfo("the marker " + marker.Name + " carries no acupoint data: nothing selected");
            return;
        }

        LeaveCurrent();
        MakeCurrent(info);
        FinishSelection();
    }

    /// <summary>
    /// The current marker's points take their rest colours and the current selection becomes the
    /// previous one. The marker's own list serves also when a hidden meridian made the atlas forget
    /// the point's data.
    /// </summary>
    private void LeaveCurrent()
    {
        if (thisacuT.Alive() is not { } current)
        {
            return;
        }

        foreach (var point in SamePoint(Point ?? current.SceneObject.GetComponent<AcuPointInfo>()))
        {
            RestColour(point);
        }

        oldAcu = thisacu;
        oldacuT = thisacuT;
    }

    /// <summary>The marker becomes the current selection; whether it is the previous one again is known only when there is one.</summary>
    private void MakeCurrent(AcuPointInfo info)
    {
        thisacuT = info.Transform;
        thisacu = info;
        if (oldAcu is not null)
        {
            islast = ReferenceEquals(thisacu, oldAcu);
        }
    }

    /// <summary>Tap steps 3 to 7: colours, needles, the host, the needling button, the previous selection and the rules.</summary>
    private void FinishSelection()
    {
        var point = Point!;
        foreach (var same in SamePoint(point))
        {
            SetMaterial(same.SceneObject, selectSphere);
        }

        showzhen(false);
        SendPoint(HostNotification.Acu, point);
        if (Needle(point.zhen) is not null)
        {
            SetInteractable(zhenjiuButton, true);
            foreach (var same in SamePoint(point))
            {
                Needle(same.zhen)?.SetActive(true);
            }
        }
        else
        {
            SetInteractable(zhenjiuButton, false);
        }

        oldAcu ??= thisacu;
        changeSelect();
    }

    /// <summary>A marker's colour at rest: yellow for a point whose class is "0", blue otherwise.</summary>
    private void RestColour(AcuPointInfo point) =>
        SetMaterial(point.SceneObject, point.is_jinxue == "0" ? yellowSphere : blueSphere);

    /// <summary>The selection rules: the display modes follow the new selection.</summary>
    private void changeSelect()
    {
        if (Point is not { } point)
        {
            return;
        }

        var previous = oldAcu.Alive();
        if (Needle(point.zhen) is not null)
        {
            if (iszhenjiu)
            {
                SwapNeedles(point, toNeedle: true);

                // The first selection is its own previous one: nothing of another point to put back.
                if (previous is not null && !islast && !ReferenceEquals(previous, point))
                {
                    PutBack(previous, point);
                }
            }

            if (isallACU)
            {
                SetInteractable(PlatesButton, true);
                if (isyincang && !islast)
                {
                    yincang(false);
                }

                if (!islast)
                {
                    TakeMeridianOf(point, NeedlePointsGroup);
                }
            }

            if (isshowPaizi && isallACU)
            {
                isshowPaizi = false;
                showPaizi();
            }

            if (!isyincangMuscle && !islast)
            {
                yincangMuscle(true);
            }

            SetImage(muscleBtn, muscleUI, false);
            if (iszhenjiu)
            {
                if (string.IsNullOrEmpty(point.yincang_muscle))
                {
                    SetInteractable(muscleBut, false);
                }
                else
                {
                    SetInteractable(muscleBut, true);
                    SetImage(muscleBtn, muscleUI, true);
                    isyincangMuscle = true;
                }
            }
        }
        else
        {
            if (isallACU && !islast)
            {
                TakeMeridianOf(point, NoHidingTopic);
                if (isyincang)
                {
                    isyincang = false;
                    yincang(false);
                }
            }

            SendPoint(HostNotification.NotPoint, point);
            if (isallACU)
            {
                SetInteractable(PlatesButton, true);
                if (isyincang && !islast)
                {
                    yincang(false);
                }
            }

            if (iszhenjiu)
            {
                zhenjiumoshi();
                if (previous is not null && !islast)
                {
                    PutBack(previous, point);
                }
            }
        }

        if (isshowjingluo && !_pointRows.Any(r => r.no == thisaculineName && r.qiu == point.qiu))
        {
            isshowjingluo = false;
            thisDAACUline.Alive()?.SetActive(false);
            thisACUline.Alive()?.SetActive(true);
            thisDAACUline = null;
        }
    }

    /// <summary>Shows the needles of a point's markers and hides the markers (or the other way round).</summary>
    private void SwapNeedles(AcuPointInfo point, bool toNeedle)
    {
        foreach (var same in SamePoint(point))
        {
            Needle(same.zhen)?.SetActive(toNeedle);
            Marker(same.qiu)?.SetActive(!toNeedle);
        }
    }

    /// <summary>
    /// The previous point's markers back in place of its needles, once needling has left it: every
    /// marker of its list (its occurrences on other lines too), except those of the point selected
    /// now, whose needles stay.
    /// </summary>
    private void PutBack(AcuPointInfo previous, AcuPointInfo current)
    {
        var kept = SamePoint(current).ToHashSet();
        var needles = kept.Select(p => p.zhen).ToHashSet(StringComparer.Ordinal);
        foreach (var same in SamePoint(previous).Where(p => !kept.Contains(p)))
        {
            if (!needles.Contains(same.zhen))
            {
                Needle(same.zhen)?.SetActive(false);
            }

            Marker(same.qiu)?.SetActive(true);
        }
    }

    /// <summary>
    /// "acu_all": the meridian of a point is the content id of its first row outside
    /// <paramref name="skipped"/>; its rows become the current meridian's and the hide lists are
    /// gathered again. A point without such a row leaves the meridian's rows empty.
    /// </summary>
    private void TakeMeridianOf(AcuPointInfo point, string skipped)
    {
        var first = _pointRows.FirstOrDefault(r => r.qiu == point.qiu && r.no != skipped);
        if (first is null)
        {
            DebugLog.DebugLogInfo("no meridian lists the point " + TextForLog.Shorten(point.qiu ?? string.Empty, 64) + ": its meridian is empty");
        }

        thisxuemai = first is null ? [] : [.. _pointRows.Where(r => r.no == first.no)];
        CollectHideLists();
        SetInteractable(YincangBut, yincanglis.Count > 0);
        yincanglis = [.. yincanglis.Distinct(StringComparer.Ordinal)];
    }
}
