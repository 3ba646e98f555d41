using System.Text.Json;

namespace Kavro.Atlases;

// The host's searches ("acu" selects a point by name, "jingluo" highlights a meridian), the meridian
// list of "acu_all", the deselection of a point whose meridian is hidden and the point's camera pose.
// A name or content id from the host that matches nothing changes nothing and says so in one warning.
public sealed partial class acuTEST
{
    /// <summary>The highlighted twin of a line is named after it with this ending.</summary>
    public const string HighlightSuffix = "_D";

    /// <summary>Selects the acupoint whose root and marker are named <paramref name="name"/> (host command "acu") and frames it.</summary>
    public void SearchAcuEvent(string? name)
    {
        EngineConsole.Info(new string('+', 72) + name);
        var container = jingluo.Alive() is { } root && root.Transform.ChildCount > 1 ? root.Transform.GetChild(1) : null;
        var point = string.IsNullOrEmpty(name) ? null : container?.Children.FirstOrDefault(c => c.SceneObject.Name == name) is { ChildCount: > 0 } found
            ? found.GetChild(0).SceneObject.GetComponent<AcuPointInfo>()
            : null;
        if (point is null)
        {
            DebugLog.DebugLogWarning("acu: no acupoint is named \"" + TextForLog.Shorten(name ?? string.Empty, 64) + "\": nothing done");
            return;
        }

        LeaveCurrent();
        initchidu();
        initbiaozhi();
        MakeCurrent(point);
        SetMaterial(point.SceneObject, selectSphere);
        FinishSelection();
        changeCamera();
    }

    /// <summary>
    /// Highlights the meridian of content id <paramref name="id"/> (host command "jingluo"): the atlas
    /// reset runs first (the reset button's actions), then the meridian's line gives way to its
    /// highlighted twin.
    /// </summary>
    public void SearchJingluoEvent(string? id)
    {
        var row = _lineRows.FirstOrDefault(r => r.no == id);
        var line = row is null ? null : FindByName(acuLine, row.line);
        var twin = line is null ? null : FindByName(daAcuLine, line.Name + HighlightSuffix);
        if (twin is null)
        {
            DebugLog.DebugLogWarning("jingluo: no line of this topic with a highlighted twin has the content id \"" + TextForLog.Shorten(id ?? string.Empty, 64) + "\": nothing done");
            return;
        }

        ResetBtn.Alive()?.Clicked.Invoke();
        initchidu();
        initbiaozhi();
        thisaculineName = id;
        thisACUline = line;
        line!.SetActive(false);
        thisDAACUline = twin;
        twin.SetActive(true);
        isshowjingluo = true;
    }

    /// <summary>The meridian list button <paramref name="num"/>: shows or hides its meridian and shows its state.</summary>
    public void ClickListButton(int num)
    {
        if (num < 0 || num >= Math.Min(MeridianButtons, ACULineName.Length) || MeridianLine(ACULineName[num]) is null)
        {
            DebugLog.DebugLogInfo("meridian list button " + num + " opens no meridian of this topic: nothing done");
            return;
        }

        buttonState[num] = !buttonState[num];
        SearchXueMaiEvent(ACULineName[num], buttonState[num]);
        if (num < ACULineButtonImage.Length)
        {
            SetImage(ACULineButtonImage[num], buttonSprite, buttonState[num]);
        }
    }

    /// <summary>Shows or hides the markers, needles and line of the meridian <paramref name="id"/>.</summary>
    public void SearchXueMaiEvent(string? id, bool show)
    {
        if (MeridianLine(id) is not { } line)
        {
            DebugLog.DebugLogInfo("no line of this topic belongs to the meridian \"" + TextForLog.Shorten(id ?? string.Empty, 64) + "\": nothing done");
            return;
        }

        foreach (var row in _pointRows.Where(r => r.no == id).ToList())
        {
            if (Marker(row.qiu) is { } marker)
            {
                marker.SetActive(show);
                if (show)
                {
                    continue;
                }

                if (Point is { } point && point.qiu == row.qiu)
                {
                    InitZhen();
                }
            }
            else if (show)
            {
                continue;
            }

            if (!string.IsNullOrEmpty(row.zhen) && Needle(row.zhen) is { ActiveSelf: true } needle)
            {
                thisacu = null;
                needle.SetActive(false);
            }
        }

        thisACUline = line;
        line.SetActive(show);
    }

    /// <summary>
    /// The line a meridian's operations end on: the line of its first line row, unless one of its
    /// point rows names no marker and so names the line; none when that is no line of the topic.
    /// </summary>
    private SceneObject? MeridianLine(string? id)
    {
        if (_lineRows.FirstOrDefault(r => r.no == id) is not { } row)
        {
            return null;
        }

        var name = row.line;
        foreach (var point in _pointRows.Where(r => r.no == id))
        {
            if (Marker(point.qiu) is null)
            {
                name = point.qiu;
            }
        }

        return FindByName(acuLine, name);
    }

    /// <summary>The deselection of a point whose meridian was hidden: rest colour, hiding undone, buttons off, plates away, "reset".</summary>
    private void InitZhen()
    {
        if (thisacuT.Alive()?.SceneObject.GetComponent<AcuPointInfo>() is { } current)
        {
            RestColour(current);
        }

        if (isyincang)
        {
            yincang(false);
        }

        isyincang = false;
        SetInteractable(zhenjiuButton, false);
        SetInteractable(YincangBut, false);
        if (isshowPaizi)
        {
            showPaizi();
        }

        if (isallACU)
        {
            SetInteractable(PlatesButton, false);
        }

        SendReset();
    }

    /// <summary>
    /// The point's camera pose, at once: the pivot and the camera where the pose puts them, then the
    /// rig's orbit values taken from them by the rule the pose's roll selects. A point without a pose,
    /// or with one that cannot be read, leaves the camera where it is.
    /// </summary>
    private void changeCamera()
    {
        if (Point is not { } point || string.IsNullOrEmpty(point.acu_camera))
        {
            return;
        }

        EngineConsole.Info(point.acu_camera);
        camera_params? pose;
        try
        {
            pose = camera_params.FromJson(point.acu_camera);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            DebugLog.DebugLogInfo("the camera pose of " + TextForLog.Shorten(point.qiu ?? string.Empty, 64) + " cannot be read: " + ex.Message);
            return;
        }

        if (pose is null || Camera.Main.Alive() is not { } camera || camera.Transform.Parent is not { } pivot)
        {
            return;
        }

        pivot.Position = PublicTools.vector2Vecotor(pose.camera_parent_pos);
        pivot.Rotation = Euler.ToQuaternion(PublicTools.vector2Vecotor(pose.camera_parent_rot));
        camera.Transform.Position = PublicTools.vector2Vecotor(pose.camera_pos);
        Interaction.instance.Alive()?.Rederive(pose.camera_parent_rot.z);

        // The pose moved the view under the table: the table looks again where the point now shows.
        ExplainPoint(point);
    }
}
