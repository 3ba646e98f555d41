namespace Kavro.ModelScene;

/// <summary>
/// A part with three looks of its own, each a material it is given: normal, see-through and
/// highlighted; its flags say which it wears and whether it is shown. A look goes on the part's
/// renderer (<see cref="Wearer"/>); what happens to the flags when the look is missing or there is
/// no renderer is the part's own rule (<see cref="FlagsNeedTheLook"/>).
/// </summary>
public abstract class ThreeLooks : Component
{
    public Material? normalMat;
    public Material? translucentMat;
    public Material? highlightMat;

    public bool isIndependent;
    public bool isEmpty;
    public bool isTranslucent;
    public bool isActive = true;
    public bool isSeleted;

    /// <summary>The renderer the looks go on, or none.</summary>
    protected abstract Renderer? Wearer { get; }

    /// <summary>
    /// True: a look that cannot go on (not given, or no renderer) leaves the flags as they are, so
    /// that they always tell the look worn. False: the flags follow what the part is told all the same.
    /// </summary>
    protected abstract bool FlagsNeedTheLook { get; }

    public void BecomeNormal()
    {
        if (Put(normalMat))
        {
            isTranslucent = false;
            isSeleted = false;
        }
    }

    public void BecomeTranslucent()
    {
        if (Put(translucentMat))
        {
            isTranslucent = true;
        }
    }

    public void BecomeHight()
    {
        if (Put(highlightMat))
        {
            isSeleted = true;
            isTranslucent = false;
        }
    }

    public void BecomeDisplay()
    {
        SceneObject.SetActive(true);
        isActive = true;
    }

    public void BecomeHide()
    {
        SceneObject.SetActive(false);
        isActive = false;
    }

    // Puts the look on where it can; true when the flags are to follow.
    private bool Put(Material? look)
    {
        if (look is not null && Wearer is { } renderer)
        {
            renderer.SharedMaterial = look;
            return true;
        }

        return !FlagsNeedTheLook;
    }
}
