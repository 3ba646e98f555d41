namespace Kavro.Atlases;

/// <summary>One entry of the acupoint list: the point's texts and pose. Marking itself is all it offers.</summary>
public sealed class AcuElement : Component
{
    public string modName = string.Empty;
    public string chName = string.Empty;
    public string isoCode = string.Empty;
    public string position = string.Empty;
    public string cure = string.Empty;
    public string handle = string.Empty;

    /// <summary>Parsed from the row; nothing uses it.</summary>
    public camera_params? m_params;

    public AcupointTest? test;

    protected override void OnStart() => Start();

    /// <summary>The start step: finds the mode's controller.</summary>
    public void Start() => test = SceneObject.Find(AcupointTest.ObjectName)?.GetComponent<AcupointTest>();

    public void SetData(AcupointInfo row)
    {
        modName = row.sm_name ?? string.Empty;
        chName = row.sm_ch_name ?? string.Empty;
        isoCode = row.iso_code ?? string.Empty;
        position = row.position ?? string.Empty;
        cure = row.cure ?? string.Empty;
        handle = row.handle ?? string.Empty;
        m_params = LabelModeSupport.ReadPose(row.camera_params);
    }

    /// <summary>Marks this entry in the controller's lists (both lists share one mark).</summary>
    public void ChangeLabelCol() => test.Alive()?.labels.Mark(SceneObject);
}
