namespace Kavro.Atlases;

/// <summary>
/// A numbered pin of the pin-label atlas, on the labelled part it is a child of. It carries the
/// part's texts for picking and the explanation panels; a tap on it marks its list entry, paints it
/// in its chosen look (the pin chosen before gets its plain look back) and brings the view's pivot
/// to it. It shows its number from its first frame on.
/// </summary>
public sealed class TextureIcon : Component, ISignIcon, IPointerClickTarget
{
    /// <summary>The pin's list entry.</summary>
    public SignElement? whichSign;

    /// <summary>The texts of the labelled part, or none when the part has none.</summary>
    public ModelInfo? info;

    /// <summary>The last plain and chosen materials put on the pin.</summary>
    public Material? _matNormal;
    public Material? _matHight;

    /// <summary>The camera input of the main camera, kept when the pin starts.</summary>
    public XT_MouseFollowRotation? mouseDistance;

    // Carried with the pin; nothing reads them.
    public float distanceCamera;
    public bool containsModels;
    public string? myShader;
    public SceneObject? ParentModel;
    private float _scaleParams = 1f;

    public ModelInfo? Info
    {
        get => info;
        set => info = value;
    }

    public float ScaleParams
    {
        get => _scaleParams;
        set => _scaleParams = value;
    }

    protected override void OnStart()
    {
        mouseDistance = Camera.Main.Alive()?.GetComponent<XT_MouseFollowRotation>();
        ChangeMyTexture(SceneObject.Name);
    }

    public void OnPointerClick(PointerEventData data) => PointerClick();

    /// <summary>
    /// The pin's tap: its entry is marked and becomes the chosen one, the entry chosen before (another
    /// one) is unmarked and its pin plain again, the pin takes its chosen look and the view's pivot
    /// glides to it at the distance the view has.
    /// </summary>
    public void PointerClick()
    {
        var entry = whichSign.Alive();
        entry?.IsChoosed(true);
        PublicClass.ThisSignElement = entry;
        if (PublicClass.LastSignElement.Alive() is { } last && last != entry)
        {
            last.IsChoosed(false);
            last.whichSignIcon.Alive()?.NormalMaterial();
        }

        PublicClass.LastSignElement = entry;
        ChangeMyTexture(PinResources.ChosenPrefix + SceneObject.Name);
        DebugLog.DebugLogInfo("pin chosen: " + (entry?.Label.Alive()?.Content ?? SceneObject.Name));

        // The focus puts the camera at the camera input's own record of its distance: brought up to
        // date first, the view keeps its zoom instead of jumping to a distance of some earlier view.
        if (XT_MouseFollowRotation.instance.Alive() is { } input)
        {
            input.setParamValue();
            input.SetTarget(SceneObject);
        }
    }

    /// <summary>The pin takes the resource material "SignMaterials/" + <paramref name="name"/>, kept as its plain material.</summary>
    public void ChangeMyTexture(string name)
    {
        if (SetMaterial(PinResources.MaterialFolder + name) is { } material)
        {
            _matNormal = material;
        }
    }

    /// <summary>The pin takes "SignMaterials/SignHight/" + <paramref name="name"/>, kept as its chosen material.</summary>
    public void HightMaterial(string name)
    {
        if (SetMaterial(PinResources.MaterialFolder + "SignHight/" + name) is { } material)
        {
            _matHight = material;
        }
    }

    /// <summary>The pin takes its own numbered plain material again.</summary>
    public void NormalMaterial()
    {
        if (SetMaterial(PinResources.MaterialFolder + SceneObject.Name) is { } material)
        {
            _matHight = material;
        }
    }

    // A material that the resources lack leaves the pin as it is.
    private Material? SetMaterial(string path)
    {
        var material = BuiltInResources.Load<Material>(path);
        if (material is null)
        {
            EngineConsole.Warning("no pin material " + path);
            return null;
        }

        if (GetComponent<Renderer>() is { } renderer)
        {
            renderer.SharedMaterial = material;
        }

        return material;
    }
}
