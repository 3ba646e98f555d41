namespace Kavro.Samples;

/// <summary>One structure as the package's prefabs carry it: its object name, its mesh about its own origin, where that origin sits, and its material.</summary>
public sealed record SampleStructure(string Name, Mesh Mesh, Vector3 Position, Material Material)
{
    /// <summary>
    /// A prefab named <paramref name="rootName"/> holding the structures as its children, each an
    /// object of the structure's name with its mesh, material and a mesh collider for picking.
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
            obj.AddComponent<MeshRenderer>().SharedMaterial = s.Material;
            obj.AddComponent<MeshCollider>();
        }

        return root;
    }
}
