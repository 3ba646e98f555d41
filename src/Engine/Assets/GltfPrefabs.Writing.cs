using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Kavro.Engine;

/// <summary>Writing prefabs: the glTF library builds the document from the objects.</summary>
internal static partial class GltfPrefabs
{
    // ---- writing -----------------------------------------------------------------------------

    public static byte[] Write(SceneObject root)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("prefab");
        var meshes = new Dictionary<Kavro.Engine.Mesh, GltfMesh>(ReferenceEqualityComparer.Instance);
        var materials = new Dictionary<Kavro.Engine.Material, GltfMaterial>(ReferenceEqualityComparer.Instance);
        var node = scene.CreateNode(root.Name);
        WriteNode(model, node, root, meshes, materials);
        return model.WriteGLB().ToArray();
    }

    private static void WriteNode(ModelRoot model, Node node, SceneObject obj, Dictionary<Kavro.Engine.Mesh, GltfMesh> meshes, Dictionary<Kavro.Engine.Material, GltfMaterial> materials)
    {
        var t = obj.Transform;
        node.LocalTransform = new AffineTransform(t.LocalScale, MirrorRotation(t.LocalRotation), MirrorPoint(t.LocalPosition));
        var extras = new JsonObject
        {
            ["layer"] = obj.Layer,
            ["tag"] = obj.Tag,
            ["active"] = obj.ActiveSelf,
        };
        WriteCollider(obj, extras);
        node.Extras = extras;

        var filter = obj.GetComponent<MeshFilter>();
        var renderer = obj.GetComponent<MeshRenderer>();
        if (filter?.Mesh.Alive() is { VertexCount: > 0 } mesh)
        {
            if (!meshes.TryGetValue(mesh, out var gm))
            {
                gm = WriteMesh(model, mesh, renderer, materials);
                meshes[mesh] = gm;
            }

            node.Mesh = gm;
            if (renderer is { Enabled: false })
            {
                extras["rendererEnabled"] = false;
            }
        }

        foreach (var child in t.Children)
        {
            WriteNode(model, node.CreateNode(child.SceneObject.Name), child.SceneObject, meshes, materials);
        }
    }

    private static void WriteCollider(SceneObject obj, JsonObject extras)
    {
        switch (obj.GetComponent<Collider>())
        {
            case MeshCollider:
                extras["collider"] = "mesh";
                break;
            case BoxCollider box:
                extras["collider"] = "box";
                extras["center"] = Array(MirrorPoint(box.Center));
                extras["size"] = Array(box.Size);
                break;
            case SphereCollider sphere:
                extras["collider"] = "sphere";
                extras["center"] = Array(MirrorPoint(sphere.Center));
                extras["radius"] = sphere.Radius;
                break;
            case CapsuleCollider capsule:
                extras["collider"] = "capsule";
                extras["center"] = Array(MirrorPoint(capsule.Center));
                extras["radius"] = capsule.Radius;
                extras["height"] = capsule.Height;
                extras["direction"] = capsule.Direction;
                break;
        }
    }

    private static GltfMesh WriteMesh(ModelRoot model, Kavro.Engine.Mesh mesh, MeshRenderer? renderer, Dictionary<Kavro.Engine.Material, GltfMaterial> materials)
    {
        var gm = model.CreateMesh(mesh.Name);
        var n = mesh.VertexCount;
        var position = VertexAccessor(model, mesh.Vertices.Select(MirrorPoint).ToArray(), DimensionType.VEC3);
        var normal = mesh.Normals.Length == n ? VertexAccessor(model, mesh.Normals.Select(MirrorPoint).ToArray(), DimensionType.VEC3) : null;
        var uv0 = mesh.Uv.Length == n ? VertexAccessor(model, mesh.Uv.Select(FlipV).ToArray(), DimensionType.VEC2) : null;
        var uv1 = mesh.Uv2.Length == n ? VertexAccessor(model, mesh.Uv2.Select(FlipV).ToArray(), DimensionType.VEC2) : null;
        var color = mesh.Colors.Length == n ? VertexAccessor(model, mesh.Colors.Select(c => c.ToVector4()).ToArray(), DimensionType.VEC4) : null;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetSubMesh(s);
            if (tris.Length == 0)
            {
                continue;
            }

            var p = gm.CreatePrimitive();
            p.DrawPrimitiveType = PrimitiveType.TRIANGLES;
            p.SetVertexAccessor("POSITION", position);
            if (normal is not null)
            {
                p.SetVertexAccessor("NORMAL", normal);
            }

            if (uv0 is not null)
            {
                p.SetVertexAccessor("TEXCOORD_0", uv0);
            }

            if (uv1 is not null)
            {
                p.SetVertexAccessor("TEXCOORD_1", uv1);
            }

            if (color is not null)
            {
                p.SetVertexAccessor("COLOR_0", color);
            }

            var indices = new uint[tris.Length];
            for (var i = 0; i < tris.Length; i += 3)
            {
                indices[i] = (uint)tris[i];
                indices[i + 1] = (uint)tris[i + 2];
                indices[i + 2] = (uint)tris[i + 1];
            }

            var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var index = model.CreateAccessor();
            index.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
            p.SetIndexAccessor(index);

            var material = renderer?.MaterialForSubMesh(s);
            if (material is not null)
            {
                if (!materials.TryGetValue(material, out var gmat))
                {
                    gmat = WriteMaterial(model, material);
                    materials[material] = gmat;
                }

                p.Material = gmat;
            }
        }

        return gm;
    }

    private static Accessor VertexAccessor<T>(ModelRoot model, T[] data, DimensionType dimensions) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        accessor.UpdateBounds();
        return accessor;
    }

    private static GltfMaterial WriteMaterial(ModelRoot model, Kavro.Engine.Material material)
    {
        var gm = model.CreateMaterial(material.Name);
        gm.InitializePBRMetallicRoughness();
        gm.DoubleSided = material.DoubleSided;
        gm.Alpha = material.AlphaMode switch
        {
            MaterialAlphaMode.Blend => AlphaMode.BLEND,
            MaterialAlphaMode.Mask => AlphaMode.MASK,
            _ => material.IsTranslucent ? AlphaMode.BLEND : AlphaMode.OPAQUE,
        };
        var baseColor = gm.FindChannel("BaseColor");
        if (baseColor is { } channel)
        {
            channel.Color = material.Color.ToVector4();
            if (material.MainTexture is { Width: > 0 } texture)
            {
                var image = model.UseImage(new MemoryImage(texture.ToPng()));
                channel.SetTexture(0, image, null!, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.DEFAULT, TextureInterpolationFilter.DEFAULT);
            }
        }

        var colors = new JsonObject();
        foreach (var name in material.ColorPropertyNames.Where(n => n != Kavro.Engine.Material.MainColorProperty))
        {
            colors[name] = Array(material.GetColor(name).ToVector4());
        }

        var floats = new JsonObject();
        foreach (var name in material.FloatPropertyNames)
        {
            floats[name] = material.GetFloat(name);
        }

        gm.Extras = new JsonObject
        {
            ["shader"] = material.ShaderName,
            ["renderQueue"] = material.RenderQueue,
            ["colors"] = colors,
            ["floats"] = floats,
        };
        return gm;
    }

    private static JsonArray Array(Vector3 v) => [v.X, v.Y, v.Z];

    private static JsonArray Array(Vector4 v) => [v.X, v.Y, v.Z, v.W];
}
