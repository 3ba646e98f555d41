using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Kavro.Engine;

/// <summary>
/// Prefabs as binary glTF. glTF is right-handed with texture rows from the top; the engine is
/// left-handed (y up, +z forward) with texture rows from the bottom. Both directions mirror x,
/// flip the triangle winding and flip v, so a prefab comes back as it was written.
/// Node extras carry "layer", "tag", "active" and the collider ("collider": "mesh", "box",
/// "sphere" or "capsule", with "center", "size", "radius", "height", "direction").
/// Material extras carry "shader", "renderQueue" and further named colours and floats.
/// </summary>
internal static class GltfPrefabs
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

    // ---- reading -----------------------------------------------------------------------------

    /// <summary>Builds the prefab as a template; meshes, materials and textures made for it are added to <paramref name="subAssets"/>.</summary>
    public static SceneObject Read(byte[] glb, string assetName, List<EngineObject> subAssets)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        }
        catch (Exception ex)
        {
            throw new BundleException($"Prefab {assetName} is not valid binary glTF: {ex.Message}", ex);
        }

        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault()
            ?? throw new BundleException($"Prefab {assetName} has no scene");
        var roots = scene.VisualChildren.ToList();
        var meshes = new Dictionary<int, (Kavro.Engine.Mesh Mesh, Kavro.Engine.Material?[] Materials)>();
        var materials = new Dictionary<int, Kavro.Engine.Material>();
        SceneObject root;
        if (roots.Count == 1)
        {
            root = ReadNode(roots[0], null, meshes, materials, subAssets);
        }
        else
        {
            root = SceneObject.CreateTemplate(assetName);
            foreach (var r in roots)
            {
                ReadNode(r, root, meshes, materials, subAssets);
            }
        }

        if (string.IsNullOrEmpty(root.Name))
        {
            root.Name = assetName;
        }

        return root;
    }

    private static SceneObject ReadNode(Node node, SceneObject? parent, Dictionary<int, (Kavro.Engine.Mesh, Kavro.Engine.Material?[])> meshes, Dictionary<int, Kavro.Engine.Material> materials, List<EngineObject> subAssets)
    {
        var obj = SceneObject.CreateTemplate(node.Name ?? string.Empty);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, false);
        }

        var local = node.LocalTransform;
        if (!local.IsSRT)
        {
            local = AffineTransform.CreateDecomposed(local.Matrix);
        }

        obj.Transform.LocalPosition = MirrorPoint(local.Translation);
        obj.Transform.LocalRotation = MirrorRotation(local.Rotation);
        obj.Transform.LocalScale = local.Scale;

        var extras = node.Extras as JsonObject;
        if (extras?["layer"] is JsonValue layer && layer.TryGetValue(out int layerValue))
        {
            obj.Layer = layerValue;
        }

        if (extras?["tag"] is JsonValue tag && tag.TryGetValue(out string? tagValue) && tagValue is not null)
        {
            obj.Tag = tagValue;
        }

        if (node.Mesh is { } gm)
        {
            if (!meshes.TryGetValue(gm.LogicalIndex, out var entry))
            {
                entry = ReadMesh(gm, materials, subAssets);
                meshes[gm.LogicalIndex] = entry;
            }

            obj.AddComponent<MeshFilter>().Mesh = entry.Item1;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.SharedMaterials = entry.Item2;
            if (extras?["rendererEnabled"] is JsonValue re && re.TryGetValue(out bool enabled))
            {
                renderer.Enabled = enabled;
            }
        }

        ReadCollider(obj, extras);
        foreach (var child in node.VisualChildren)
        {
            ReadNode(child, obj, meshes, materials, subAssets);
        }

        // Last: an inactive parent must still take its children in.
        if (extras?["active"] is JsonValue active && active.TryGetValue(out bool isActive) && !isActive)
        {
            obj.SetActive(false);
        }

        return obj;
    }

    private static void ReadCollider(SceneObject obj, JsonObject? extras)
    {
        var kind = extras?["collider"]?.GetValue<string>();
        var bounds = obj.GetComponent<MeshFilter>()?.Mesh?.Bounds ?? new Bounds(Vector3.Zero, Vector3.One);
        var center = extras?["center"] is JsonArray c ? MirrorPoint(Vector(c)) : bounds.Center;
        switch (kind)
        {
            case "mesh":
                obj.AddComponent<MeshCollider>();
                break;
            case "box":
                var box = obj.AddComponent<BoxCollider>();
                box.Center = center;
                box.Size = extras?["size"] is JsonArray s ? Vector(s) : bounds.Size;
                break;
            case "sphere":
                var sphere = obj.AddComponent<SphereCollider>();
                sphere.Center = center;
                sphere.Radius = Number(extras, "radius") ?? MathF.Max(bounds.Extents.X, MathF.Max(bounds.Extents.Y, bounds.Extents.Z));
                break;
            case "capsule":
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Center = center;
                capsule.Radius = Number(extras, "radius") ?? 0.5f;
                capsule.Height = Number(extras, "height") ?? 2f;
                capsule.Direction = (int)(Number(extras, "direction") ?? 1);
                break;
        }
    }

    private static (Kavro.Engine.Mesh, Kavro.Engine.Material?[]) ReadMesh(GltfMesh gm, Dictionary<int, Kavro.Engine.Material> materials, List<EngineObject> subAssets)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var uv2 = new List<Vector2>();
        var colors = new List<Color>();
        var subMeshes = new List<int[]>();
        var mats = new List<Kavro.Engine.Material?>();
        // Sub-meshes written from one mesh share their vertex accessors: their vertices are read once.
        var firstVertexOf = new Dictionary<(int, int, int, int, int), int>();
        bool hasNormals = true, hasUv = true, hasUv2 = true, hasColors = true;
        foreach (var p in gm.Primitives)
        {
            if (p.DrawPrimitiveType != PrimitiveType.TRIANGLES || p.GetVertexAccessor("POSITION") is not { } position)
            {
                continue;
            }

            var attributes = (position.LogicalIndex, Index(p, "NORMAL"), Index(p, "TEXCOORD_0"), Index(p, "TEXCOORD_1"), Index(p, "COLOR_0"));
            if (!firstVertexOf.TryGetValue(attributes, out var baseIndex))
            {
                baseIndex = vertices.Count;
                firstVertexOf[attributes] = baseIndex;
                var pos = position.AsVector3Array();
                var count = pos.Count;
                vertices.AddRange(pos.Select(MirrorPoint));
                hasNormals &= Append(normals, p.GetVertexAccessor("NORMAL")?.AsVector3Array(), count, MirrorPoint);
                hasUv &= Append(uv, p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array(), count, FlipV);
                hasUv2 &= Append(uv2, p.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array(), count, FlipV);
                hasColors &= Append(colors, p.GetVertexAccessor("COLOR_0")?.AsColorArray(1f), count, v => new Color(v.X, v.Y, v.Z, v.W));
            }

            var tris = new List<int>();
            foreach (var (a, b, c) in p.GetTriangleIndices())
            {
                tris.AddRange([baseIndex + a, baseIndex + c, baseIndex + b]);
            }

            subMeshes.Add([.. tris]);
            mats.Add(p.Material is { } m ? ReadMaterial(m, materials, subAssets) : null);
        }

        var mesh = new Kavro.Engine.Mesh(gm.Name ?? "Mesh") { Vertices = [.. vertices] };
        if (hasNormals)
        {
            mesh.Normals = [.. normals];
        }
        else
        {
            mesh.ComputeNormals();
        }

        if (hasUv)
        {
            mesh.Uv = [.. uv];
        }

        if (hasUv2)
        {
            mesh.Uv2 = [.. uv2];
        }

        if (hasColors)
        {
            mesh.Colors = [.. colors];
        }

        mesh.SubMeshCount = Math.Max(1, subMeshes.Count);
        for (var s = 0; s < subMeshes.Count; s++)
        {
            mesh.SetSubMesh(s, subMeshes[s]);
        }

        subAssets.Add(mesh);
        return (mesh, [.. mats]);
    }

    private static int Index(MeshPrimitive primitive, string attribute) => primitive.GetVertexAccessor(attribute)?.LogicalIndex ?? -1;

    private static bool Append<TIn, TOut>(List<TOut> target, IReadOnlyList<TIn>? source, int count, Func<TIn, TOut> convert)
    {
        if (source is null || source.Count != count)
        {
            return false;
        }

        target.AddRange(source.Select(convert));
        return true;
    }

    private static Kavro.Engine.Material ReadMaterial(GltfMaterial gm, Dictionary<int, Kavro.Engine.Material> materials, List<EngineObject> subAssets)
    {
        if (materials.TryGetValue(gm.LogicalIndex, out var existing))
        {
            return existing;
        }

        var extras = gm.Extras as JsonObject;
        var shader = extras?["shader"]?.GetValue<string>() ?? "Standard";
        var material = new Kavro.Engine.Material(shader, gm.Name ?? shader)
        {
            DoubleSided = gm.DoubleSided,
            AlphaMode = gm.Alpha switch
            {
                AlphaMode.BLEND => MaterialAlphaMode.Blend,
                AlphaMode.MASK => MaterialAlphaMode.Mask,
                _ => MaterialAlphaMode.Opaque,
            },
        };
        if (Number(extras, "renderQueue") is { } queue)
        {
            material.RenderQueue = (int)queue;
        }

        if (gm.FindChannel("BaseColor") is { } channel)
        {
            var c = channel.Color;
            material.Color = new Color(c.X, c.Y, c.Z, c.W);
            if (channel.Texture?.PrimaryImage?.Content is { IsEmpty: false } image
                && Texture.FromBytes(image.Content.ToArray(), gm.Name ?? "Texture") is { } texture)
            {
                material.MainTexture = texture;
                subAssets.Add(texture);
            }
        }

        if (extras?["colors"] is JsonObject colors)
        {
            foreach (var (name, value) in colors)
            {
                if (value is JsonArray a && a.Count == 4)
                {
                    var v = a.Select(x => x!.GetValue<float>()).ToArray();
                    material.SetColor(name, new Color(v[0], v[1], v[2], v[3]));
                }
            }
        }

        if (extras?["floats"] is JsonObject floats)
        {
            foreach (var (name, value) in floats)
            {
                if (value is JsonValue f && f.TryGetValue(out float number))
                {
                    material.SetFloat(name, number);
                }
            }
        }

        materials[gm.LogicalIndex] = material;
        subAssets.Add(material);
        return material;
    }

    // ---- conversions ---------------------------------------------------------------------------

    private static Vector3 MirrorPoint(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Quaternion MirrorRotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    private static Vector2 FlipV(Vector2 uv) => new(uv.X, 1f - uv.Y);

    private static JsonArray Array(Vector3 v) => [v.X, v.Y, v.Z];

    private static JsonArray Array(Vector4 v) => [v.X, v.Y, v.Z, v.W];

    private static Vector3 Vector(JsonArray a) =>
        a.Count == 3 ? new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>()) : Vector3.Zero;

    private static float? Number(JsonObject? o, string key) => o?[key] is JsonValue v && v.TryGetValue(out float f) ? f : null;
}
