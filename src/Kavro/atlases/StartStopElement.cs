namespace Kavro.Atlases;

/// <summary>
/// One entry of the muscle list. A click hides the other muscles, marks the entry, shows the
/// muscle with its texts and both of its areas, and flies the camera to the muscle's pose.
/// </summary>
public sealed class StartStopElement : Component
{
    public StartStopInfo? sspinfo;
    public StartStopPoint point = new();
    public string modName = string.Empty;
    public string chName = string.Empty;
    public string enName = string.Empty;
    public string startDes = string.Empty;
    public string stopDes = string.Empty;
    public camera_params? m_params;
    public StartStopTest? test;

    protected override void OnStart() => Start();

    /// <summary>The start step: finds the mode's controller.</summary>
    public void Start() => test = SceneObject.Find(StartStopTest.ObjectName)?.GetComponent<StartStopTest>();

    public void SetData(StartStopInfo row)
    {
        sspinfo = row;
        point = new StartStopPoint(row);
        modName = row.mod_name ?? string.Empty;
        chName = row.ch_name ?? string.Empty;
        enName = row.en_name ?? string.Empty;
        startDes = row.start_desc ?? string.Empty;
        stopDes = row.stop_desc ?? string.Empty;
        m_params = LabelModeSupport.ReadPose(row.camera_params);
    }

    public void ChangeLabelCol() => test.Alive()?.labels.Mark(SceneObject);

    public void OnClick()
    {
        if (test.Alive() is not { } controller)
        {
            return;
        }

        controller.ClearMuscle();
        ChangeLabelCol();
        controller.ShowTexts(chName, enName, startDes, stopDes);
        if (sspinfo is not null)
        {
            controller.ShowMuscle(sspinfo);
        }

        DebugLog.DebugLogInfo(chName);
        LabelColours.Broadcast(controller.objPa, LabelColours.ChooseMessage, LabelColours.SlotColour(point.startCol));
        LabelColours.Broadcast(controller.objPa, LabelColours.ResponseMessage, LabelColours.SlotColour(point.stopCol));
        if (m_params is { } pose)
        {
            SceneModels.instance.Alive()?.SetSignPosition(null, pose.camera_pos.ToVector3(), pose.camera_parent_pos.ToVector3(), pose.camera_parent_rot.ToVector3());
        }
    }
}
