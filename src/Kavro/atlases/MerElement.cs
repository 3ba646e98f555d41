namespace Kavro.Atlases;

/// <summary>
/// One entry of the meridian list. A click marks the entry, gives every point of the meridian the
/// selected look, shows the meridian's name and flies the camera to its pose.
/// </summary>
public sealed class MerElement : Component
{
    public AcupointInfo? merInfo;
    public camera_params? m_params;
    public AcupointTest? test;

    protected override void OnStart() => Start();

    /// <summary>The start step: finds the mode's controller. The preselection runs it itself, as the entry may not have started yet.</summary>
    public void Start() => test = SceneObject.Find(AcupointTest.ObjectName)?.GetComponent<AcupointTest>();

    public void SetData(AcupointInfo row)
    {
        merInfo = row;
        m_params = LabelModeSupport.ReadPose(row.camera_params);
    }

    public void ChangeLabelCol() => test.Alive()?.labels.Mark(SceneObject);

    public void OnClick()
    {
        ChangeLabelCol();
        if (test.Alive() is not { } controller || merInfo is null)
        {
            return;
        }

        if (merInfo.sm_name is { } name && SceneObject.Find(name) is { } meridian)
        {
            foreach (var point in meridian.Transform.Children)
            {
                controller.ToSelectState(AcupointTest.LookOf(point.SceneObject));
            }

            if (controller.ShownMarkers() is { } shown)
            {
                ExplainedViewFrame.Explain(controller.ExpPanel, shown, SceneModels.instance.Alive()?.Get_init_models());
            }
        }

        controller.HideLabel();
        controller.ShowTexts(merInfo.sm_ch_name, string.Empty, string.Empty);
        DebugLog.DebugLogInfo("meridian chosen: " + merInfo.sm_ch_name);
        if (m_params is { } pose && SceneModels.instance.Alive() is { } engine)
        {
            var parent = engine.Get_init_models().FirstOrDefault()?.Transform.Parent;
            engine.SetCameraPosition(parent, pose.camera_pos.ToVector3(), pose.camera_parent_pos.ToVector3(), pose.camera_parent_rot.ToVector3());
        }
    }
}
