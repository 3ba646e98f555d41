namespace Kavro.ModelScene;

/// <summary>
/// One anatomical structure: its display flags and its materials. Every change of a structure's
/// look or visibility goes through here.
/// </summary>
public sealed class Model : ThreeLooks
{
    public Material? sspMat;
    public bool isSignShow;
    public bool isIgnore;
    public Transform? parent;
    public Vector3 pos;
    public Vector3 CamBoxPos;

    // This structure's own copies of the materials put on it, one per asset, so that colours and
    // textures set on one structure never reach another and repeated changes make no new copies.
    private Dictionary<Material, Material>? _ownCopies;
    private Material? _hoverCopy;

    private MeshRenderer? Mesh => GetComponent<MeshRenderer>();

    protected override Renderer? Wearer => Mesh;

    // The flags tell the look a structure wears: the selection, the layer menu and the snapshots read it from them.
    protected override bool FlagsNeedTheLook => true;

    /// <summary>Marks the structure under the pointer; the caller restores its look afterwards.</summary>
    public void BecomeMouseColor()
    {
        if (Mesh is not { } renderer)
        {
            return;
        }

        var hover = BuiltInResources.Load<Material>(BuiltInResources.GreenMaterial);
        if (hover is null)
        {
            return;
        }

        _hoverCopy ??= new Material(hover);
        renderer.SharedMaterial = _hoverCopy;
    }

    public void ChangeMaterial()
    {
        if (Mesh is { } renderer)
        {
            renderer.SharedMaterial = sspMat;
        }
    }

    public void ChangeMaterial(Material mat)
    {
        if (Mesh is { } renderer)
        {
            renderer.SharedMaterial = mat;
        }
    }

    public void ChangeShader(Texture maintex, Texture masktex)
    {
        if (OwnMaterial() is not { } material)
        {
            return;
        }

        material.ShaderName = "MyShader/SignSelect";
        material.SetTexture("_MainTex", maintex);
        material.SetTexture("_MaskTex", masktex);
    }

    public void ChangeChoseColor(Color chosCol) => OwnMaterial()?.SetColor("_ChooseColor", chosCol);

    public void ChangeHightColor(Color hightCol) => OwnMaterial()?.SetColor("_SelectedColor", hightCol);

    public void ChangeResColor(Color resCol) => OwnMaterial()?.SetColor("_ResponseColor", resCol);

    public void BeSignShow()
    {
        parent = Transform.Parent;
        isSignShow = true;
    }

    public void set()
    {
        parent = Transform.Parent;
        pos = Transform.Position;
        isSignShow = true;
    }

    public void setParent()
    {
        Transform.SetParent(parent, worldPositionStays: true);
        Transform.Position = pos;
    }

    /// <summary>
    /// Drops the copies made of the materials a module put on the structure (and the textures they
    /// hold): the module has gone, and the next one makes its own.
    /// </summary>
    public void ForgetOwnCopies() => _ownCopies = null;

    /// <summary>The renderer's current material as this structure's own copy, made once per asset.</summary>
    private Material? OwnMaterial()
    {
        if (Mesh is not { } renderer || renderer.SharedMaterial is not { } current)
        {
            return null;
        }

        _ownCopies ??= new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        if (current == _hoverCopy || _ownCopies.ContainsValue(current))
        {
            return current;
        }

        if (!_ownCopies.TryGetValue(current, out var copy))
        {
            copy = new Material(current);
            _ownCopies[current] = copy;
        }

        renderer.SharedMaterial = copy;
        return copy;
    }
}
