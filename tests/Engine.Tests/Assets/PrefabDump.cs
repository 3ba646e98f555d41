/*
 * Turns a loaded prefab into JSON that can be compared as text. Of walks the object tree depth
 * first with its own stack and adds one entry per object. Meshes and materials go into lists
 * beside the objects, each instance written once on first use, and objects refer to them by list
 * index. Properties are set in a fixed order, so equal prefabs give equal strings.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Engine.Tests.Assets;

using Material = Kavro.Engine.Material;
using Mesh = Kavro.Engine.Mesh;

/// <summary>
/// A prefab template written out as JSON: its objects in order with their state, transforms and
/// components, and every mesh (all vertex attributes and each sub-mesh's indices) and material
/// it uses, so two reads of a prefab can be compared whole.
/// </summary>
internal static class PrefabDump
{
    public static JsonObject Of(SceneObject root)
    {
        var objects = new JsonArray();
        var meshes = new JsonArray();
        var materials = new JsonArray();
        // Keyed by instance, not content: two equal meshes get two entries, while one shared mesh
        // gets a single index, so lost or added sharing shows up in the dump.
        var meshIndex = new Dictionary<Mesh, int>(ReferenceEqualityComparer.Instance);
        var materialIndex = new Dictionary<Material, int>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<(Transform Node, string Path)>();
        stack.Push((root.Transform, root.Name));
        while (stack.Count > 0)
        {
            var (node, path) = stack.Pop();
            var obj = node.SceneObject;
            var entry = new JsonObject
            {
                ["path"] = path,
                ["active"] = obj.ActiveSelf,
                ["layer"] = obj.Layer,
                ["tag"] = obj.Tag,
                ["position"] = Floats(node.LocalPosition.X, node.LocalPosition.Y, node.LocalPosition.Z),
                ["rotation"] = Floats(node.LocalRotation.X, node.LocalRotation.Y, node.LocalRotation.Z, node.LocalRotation.W),
                ["scale"] = Floats(node.LocalScale.X, node.LocalScale.Y, node.LocalScale.Z),
            };
            if (obj.GetComponent<MeshFilter>()?.Mesh is { } mesh)
            {
                if (!meshIndex.TryGetValue(mesh, out var m))
                {
                    // The count is read before the add, so it is the index the new entry is about
                    // to take; swapping these two lines would shift each index by one.
                    m = meshIndex[mesh] = meshes.Count;
                    meshes.Add(Mesh(mesh));
                }

                entry["mesh"] = m;
            }

            if (obj.GetComponent<MeshRenderer>() is { } renderer)
            {
                entry["rendererEnabled"] = renderer.Enabled;
                var used = new JsonArray();
                foreach (var material in renderer.SharedMaterials)
                {
                    if (material is null)
                    {
                        // An empty slot stays in the list as a JSON null, so later materials keep
                        // their slot positions.
                        used.Add(null);
                        continue;
                    }

                    if (!materialIndex.TryGetValue(material, out var i))
                    {
                        i = materialIndex[material] = materials.Count;
                        materials.Add(Material(material));
                    }

                    used.Add(i);
                }

                entry["materials"] = used;
            }

            // Colliders become one line of text with their own measures; "R" writes floats so that
            // they read back to the same value. No collider, or another kind, gives null.
            entry["collider"] = obj.GetComponent<Collider>() switch
            {
                MeshCollider => "mesh",
                BoxCollider b => $"box {Text(b.Center)} {Text(b.Size)}",
                SphereCollider s => $"sphere {Text(s.Center)} {s.Radius:R}",
                CapsuleCollider c => $"capsule {Text(c.Center)} {c.Radius:R} {c.Height:R} {c.Direction}",
                _ => null,
            };
            objects.Add(entry);
            // Pushed last to first so they pop first to last: with children A and B, A and its
            // whole subtree are written before B.
            for (var i = node.Children.Count - 1; i >= 0; i--)
            {
                stack.Push((node.Children[i], path + "/" + node.Children[i].SceneObject.Name));
            }
        }

        return new JsonObject { ["objects"] = objects, ["meshes"] = meshes, ["materials"] = materials };
    }

    /// <summary>
    /// Attributes are flattened, so vertex k has its position at 3k to 3k + 2 and its colour at 4k
    /// to 4k + 3. Sub-meshes stay separate lists, which keeps their borders comparable.
    /// </summary>
    private static JsonObject Mesh(Mesh mesh)
    {
        var subMeshes = new JsonArray();
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            subMeshes.Add(new JsonArray([.. mesh.GetSubMesh(s).Select(i => (JsonNode)i)]));
        }

        return new JsonObject
        {
            ["name"] = mesh.Name,
            ["vertices"] = Floats([.. mesh.Vertices.SelectMany(v => new[] { v.X, v.Y, v.Z })]),
            ["normals"] = Floats([.. mesh.Normals.SelectMany(v => new[] { v.X, v.Y, v.Z })]),
            ["uv"] = Floats([.. mesh.Uv.SelectMany(v => new[] { v.X, v.Y })]),
            ["uv2"] = Floats([.. mesh.Uv2.SelectMany(v => new[] { v.X, v.Y })]),
            ["colors"] = Floats([.. mesh.Colors.SelectMany(c => new[] { c.R, c.G, c.B, c.A })]),
            ["subMeshes"] = subMeshes,
        };
    }

    private static JsonObject Material(Material material)
    {
        var entry = new JsonObject
        {
            ["name"] = material.Name,
            ["shader"] = material.ShaderName,
            ["alpha"] = material.AlphaMode.ToString(),
            ["renderQueue"] = material.RenderQueue,
            ["color"] = Floats(material.Color.R, material.Color.G, material.Color.B, material.Color.A),
        };
        if (material.MainTexture is { } texture)
        {
            // The hash stands in for the pixels to keep the dump short. The size is written too,
            // because the same bytes laid out as 2x3 or 3x2 would hash alike.
            entry["texture"] = $"{texture.Width}x{texture.Height} {Convert.ToHexStringLower(SHA256.HashData(texture.Pixels))}";
        }

        return entry;
    }

    private static string Text(Vector3 v) => $"({v.X:R},{v.Y:R},{v.Z:R})";

    /// <summary>
    /// Values stay single precision in the JSON, so 0.1f is written as 0.1 and not as its longer
    /// double form. No values give an empty array.
    /// </summary>
    private static JsonArray Floats(params float[] values) => new([.. values.Select(v => (JsonNode)v)]);
}
