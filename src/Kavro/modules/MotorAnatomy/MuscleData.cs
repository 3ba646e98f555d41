namespace Kavro.Modules;

/// <summary>
/// What a muscle of the motion model carries: its own material and its highlight (set in the
/// bundle, the highlight usually left to the region table), and at run time whether it is
/// highlighted, whether it is a main muscle, its Chinese name and its list button.
/// </summary>
public sealed class MuscleData : Component
{
    public Material? localMaterial;
    public Material? highLightMaterial;
    public bool isHighLight;
    public bool ismain;
    public string? CngName;
    public Button? button;
}
