namespace Kavro.Atlases;

/// <summary>
/// A part that switches between three looks of its own (an atlas bundle may carry it): normal,
/// see-through and highlighted, each a material the part is given, and that can be shown and hidden.
/// </summary>
public sealed class SignShow : Component
{
    public Material? normalMat;
    public Material? translucentMat;
    public Material? highlightMat;

    public bool isIndependent;
    public bool isEmpty;
    public bool isTranslucent;
    public bool isActive = true;
    public bool isSeleted;

    public void BecomeNormal()
    {
        Put(normalMat);
        isTranslucent = false;
        isSeleted = false;
    }

    public void BecomeTranslucent()
    {
        Put(translucentMat);
        isTranslucent = true;
    }

    public void BecomeHight()
    {
        Put(highlightMat);
        isSeleted = true;
        isTranslucent = false;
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

    /// <summary>Does nothing: the part's looks are its three materials.</summary>
    public void ChangeMaterial()
    {
    }

    // A look the part was not given leaves its material as it is.
    private void Put(Material? material)
    {
        if (material is not null && GetComponent<Renderer>() is { } renderer)
        {
            renderer.SharedMaterial = material;
        }
    }
}
