namespace Kavro.Atlases;

/// <summary>
/// A part that switches between three looks of its own (an atlas bundle may carry it): normal,
/// see-through and highlighted, each a material the part is given, and that can be shown and hidden.
/// A look the part was not given leaves its material as it is; the flags follow what it is told.
/// </summary>
public sealed class SignShow : ThreeLooks
{
    protected override Renderer? Wearer => GetComponent<Renderer>();

    protected override bool FlagsNeedTheLook => false;

    /// <summary>Does nothing: the part's looks are its three materials.</summary>
    public void ChangeMaterial()
    {
    }
}
