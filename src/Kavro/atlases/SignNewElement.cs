namespace Kavro.Atlases;

/// <summary>
/// One entry of the region list: a region's names, description, mask and highlight colours and
/// camera pose. A click marks the entry, shows the texts, chooses the region's colour on the
/// structures and flies the camera to the pose.
/// </summary>
public sealed class SignNewElement : Component
{
    public string chName = string.Empty;
    public string enName = string.Empty;
    public string sgnDes = string.Empty;
    public Color sgnCol;
    public Color hightCol;
    public camera_params? m_params;
    public SignNewTest? test;

    protected override void OnStart() => Start();

    /// <summary>The start step: finds the mode's controller. The preselection runs it itself, as the entry may not have started yet.</summary>
    public void Start() => test = SceneObject.Find(SignNewTest.ObjectName)?.GetComponent<SignNewTest>();

    public void SetData(SignNewInfo row)
    {
        LabelColours.TryFromTable(row.r, row.g, row.b, out sgnCol);
        LabelColours.TryFromTable(row.high_r, row.high_g, row.high_b, out hightCol);
        chName = row.sm_ch_name ?? string.Empty;
        enName = row.sm_en_name ?? string.Empty;
        sgnDes = row.description ?? string.Empty;
        m_params = LabelModeSupport.ReadPose(row.camera_params);
    }

    public void ChangeLabelCol() => test.Alive()?.labels.Mark(SceneObject);

    public void OnClick()
    {
        ChangeLabelCol();
        test.Alive()?.ShowTexts(chName, enName, sgnDes);
        DebugLog.DebugLogInfo(chName);
        var root = test.Alive()?.objPa;
        if (sgnCol != Color.Black)
        {
            LabelColours.Broadcast(root, LabelColours.ChooseMessage, sgnCol);
            LabelColours.Broadcast(root, LabelColours.HighlightMessage, hightCol);
        }
        else
        {
            LabelColours.Broadcast(root, LabelColours.ChooseMessage, LabelColours.Magenta);
        }

        if (m_params is { } pose)
        {
            SceneModels.instance.Alive()?.SetSignPosition(null, pose.camera_pos.ToVector3(), pose.camera_parent_pos.ToVector3(), pose.camera_parent_rot.ToVector3());
            ExplainedViewFrame.Explain(test.Alive()?.sgnExpPanel, pose.camera_parent_pos.ToVector3(), SceneModels.instance.Alive()?.Get_init_models());
        }
        else
        {
            ExplainedViewFrame.Explain(test.Alive()?.sgnExpPanel, root, SceneModels.instance.Alive()?.Get_init_models());
        }
    }
}
