namespace Kavro.Atlases;

/// <summary>
/// What one acupoint marker of the atlas template carries: the markers that stand for the same
/// acupoint (its occurrences on several lines, itself among them) and the point's texts. A text
/// the template does not give has no value (none), which the host hears as null.
/// </summary>
public sealed class AcuPointInfo : Component
{
    /// <summary>The markers of the same acupoint; selection colours and needles act on all of them.</summary>
    public List<SceneObject?> tongwei = [];

    public string? no;
    public string? guijing;
    public string? texing;
    public string? code;

    /// <summary>Comma-separated structures around the point (the surroundings view).</summary>
    public string? zhouwei;

    public string? dingwei;
    public string? name;
    public string? caozuo;
    public string? zhuzhi;

    /// <summary>The marker's own name, which its acupoint root and plate bear too.</summary>
    public string? qiu;

    /// <summary>Comma-separated muscle structures that the muscle toggles act on.</summary>
    public string? yincang_muscle;

    /// <summary>The name of the point's needle; empty when it has none.</summary>
    public string? zhen;

    /// <summary>Comma-separated topic numbers whose structures the hide toggle hides.</summary>
    public string? yincang;

    /// <summary>A plate pose ({"Pos", "Rot"}), passed to the host only.</summary>
    public string? pai_location;

    /// <summary>A camera pose in the topic rows' camera form, or empty.</summary>
    public string? acu_camera;

    /// <summary>"0" or "1": the marker's colour class at rest.</summary>
    public string? is_jinxue;

    /// <summary>The record of the "acu" and "notPoint" notifications, field by field (the list of markers is not part of it).</summary>
    public AcuSubmodel ToRecord() => new()
    {
        no = no,
        guijing = guijing,
        texing = texing,
        code = code,
        zhouwei = zhouwei,
        dingwei = dingwei,
        name = name,
        caozuo = caozuo,
        zhuzhi = zhuzhi,
        qiu = qiu,
        yincang_muscle = yincang_muscle,
        zhen = zhen,
        yincang = yincang,
        pai_location = pai_location,
        acu_camera = acu_camera,
        is_jinxue = is_jinxue,
    };
}
