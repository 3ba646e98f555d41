using Kavro.ModelScene;

namespace Kavro.Samples;

/// <summary>One structure as the package's prefabs carry it: its object name, its mesh about its own origin, where that origin sits, and its looks.</summary>
public sealed record SampleStructure(string Name, Mesh Mesh, Vector3 Position, StructureLooks Looks)
{
    /// <summary>
    /// A prefab named <paramref name="rootName"/> holding the structures as its children, each an
    /// object of the structure's name with its mesh, its normal material, a mesh collider for
    /// picking and its structure component with the three looks, which the bundle carries.
    /// </summary>
    public static SceneObject Prefab(string rootName, IEnumerable<SampleStructure> structures)
    {
        var root = SceneObject.CreateTemplate(rootName);
        foreach (var s in structures)
        {
            var obj = SceneObject.CreateTemplate(s.Name);
            obj.Transform.SetParent(root.Transform, false);
            obj.Transform.LocalPosition = s.Position;
            obj.AddComponent<MeshFilter>().Mesh = s.Mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterial = s.Looks.Normal;
            obj.AddComponent<MeshCollider>();
            var model = obj.AddComponent<Model>();
            model.normalMat = s.Looks.Normal;
            model.translucentMat = s.Looks.Translucent;
            model.highlightMat = s.Looks.Highlight;
        }

        return root;
    }
}

/// <summary>The materials of a structure: its ordinary look and the translucent and selected looks made from it.</summary>
public sealed record StructureLooks(Material Normal, Material Translucent, Material Highlight)
{
    public static StructureLooks Of(Material normal) =>
        new(normal, StructureComponents.TranslucentLook(normal), StructureComponents.HighlightLook(normal));
}
