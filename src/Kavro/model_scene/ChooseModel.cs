namespace Kavro.ModelScene;

/// <summary>
/// The start component of the scenes that show a structure topic. This part holds its single
/// instance and the structure index it keeps while topics load.
/// </summary>
public sealed partial class ChooseModel : Component
{
    public static ChooseModel? instance;

    protected override void OnCreated() => instance = this;
}
