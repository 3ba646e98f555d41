namespace Kavro.ModelScene;

/// <summary>
/// The looks of a structure made from its own material, and the structure components of model
/// objects that arrive without them. Our bundles declare a <see cref="Model"/> on every structure
/// with its materials; older or foreign bundles carry meshes and materials only, so there every
/// object with a mesh renderer is taken as a structure: its material is its normal look, and its
/// translucent and highlighted looks are made from that material (one pair per material of the
/// model object). Objects that already carry a structure component are left as they are.
/// </summary>
public static class StructureComponents
{
    /// <summary>How much of a translucent structure shows.</summary>
    public const float TranslucentAlpha = 0.3f;

    /// <summary>The tint a selected structure takes over its own colour.</summary>
    public static readonly Color HighlightTint = new(1f, 0.78f, 0.2f);

    private const float HighlightStrength = 0.65f;

    /// <summary>Gives every mesh object under <paramref name="root"/> that has no structure component one.</summary>
    public static void Attach(SceneObject root)
    {
        var looks = new Dictionary<Material, (Material Translucent, Material Highlight)>(ReferenceEqualityComparer.Instance);
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var obj = renderer.SceneObject;
            if (obj.GetComponent<Model>() is not null || renderer.SharedMaterial is not { } normal)
            {
                continue;
            }

            if (!looks.TryGetValue(normal, out var pair))
            {
                pair = (TranslucentLook(normal), HighlightLook(normal));
                looks[normal] = pair;
            }

            var model = obj.AddComponent<Model>();
            model.normalMat = normal;
            model.translucentMat = pair.Translucent;
            model.highlightMat = pair.Highlight;
        }
    }

    /// <summary>The see-through look of a structure whose ordinary look is <paramref name="normal"/>.</summary>
    public static Material TranslucentLook(Material normal)
    {
        var c = normal.Color;
        return new Material(normal)
        {
            Name = normal.Name + "_translucent",
            AlphaMode = MaterialAlphaMode.Blend,
            RenderQueue = Material.TranslucentQueue,
            Color = c with { A = c.A * TranslucentAlpha },
        };
    }

    /// <summary>The selected look of a structure whose ordinary look is <paramref name="normal"/>.</summary>
    public static Material HighlightLook(Material normal)
    {
        var c = normal.Color;
        var t = HighlightTint;
        return new Material(normal)
        {
            Name = normal.Name + "_highlight",
            Color = new Color(
                c.R + (t.R - c.R) * HighlightStrength,
                c.G + (t.G - c.G) * HighlightStrength,
                c.B + (t.B - c.B) * HighlightStrength,
                c.A),
        };
    }
}
