using System.Runtime.InteropServices;
using System.Text.Json;

namespace Kavro.Engine;

/// <summary>
/// Prefabs as binary glTF. glTF is right-handed with texture rows from the top; the engine is
/// left-handed (y up, +z forward) with texture rows from the bottom. Both directions mirror x,
/// flip the triangle winding and flip v, so a prefab comes back as it was written.
/// Node extras carry "layer", "tag", "active" and the collider ("collider": "mesh", "box",
/// "sphere" or "capsule", with "center", "size", "radius", "height", "direction").
/// Material extras carry "shader", "renderQueue" and further named colours and floats.
/// Node extras may also declare components of registered types ("components"; see
/// <see cref="BundleComponentTypes"/> and the README's "Components in prefabs"), made once the
/// whole prefab exists so that their references can point anywhere inside it. A node with a mesh
/// and a skin gets a <see cref="SkinnedMeshRenderer"/> whose bones are the skin's joints; the
/// document's animations become <see cref="AnimationClip"/>s whose channels name their nodes by
/// path from the prefab's root, which components refer to as {"animation": index}.
/// </summary>
internal static partial class GltfPrefabs
{
    // ---- reading -----------------------------------------------------------------------------

    /// <summary>
    /// Builds the prefab as a template; meshes, materials and textures made for it are added to
    /// <paramref name="subAssets"/>. The document is checked by our own reader as it is read, so
    /// a hierarchy too deep or too large, an accessor outside its buffer or an index beyond its
    /// vertices is a <see cref="BundleException"/> before anything is built from it.
    /// Declared components of the registered <paramref name="types"/> are made; what cannot be made
    /// of a declaration goes to <paramref name="report"/> and is skipped.
    /// </summary>
    public static SceneObject Read(byte[] glb, string assetName, List<EngineObject> subAssets, BundleLimits limits, BundleComponentTypes types, Action<string>? report) => Guarded(assetName, () =>
    {
        using var document = GltfDocument.FromGlb(glb, assetName, limits);
        return new PrefabBuilder(document, assetName, subAssets, types, report).Build();
    });

    /// <summary>Reads a document as loading would, keeping nothing: packing asks this before the glTF library meets the data.</summary>
    public static void Check(GltfDocument document, string assetName, BundleComponentTypes types, Action<string>? report) =>
        Guarded(assetName, () => new PrefabBuilder(document, assetName, [], types, report).Build(), "glTF");

    private static SceneObject Guarded(string assetName, Func<SceneObject> read, string kind = "binary glTF")
    {
        try
        {
            return read();
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException)
        {
            // Text that is not valid Unicode, and the like, found while building.
            throw new BundleException($"Prefab {assetName} is not valid {kind}: {ex.Message}", ex);
        }
    }

    /// <summary>Builds one prefab's objects, meshes and materials, each mesh and material once however many nodes use it.</summary>
    private sealed partial class PrefabBuilder(GltfDocument document, string assetName, List<EngineObject> subAssets, BundleComponentTypes types, Action<string>? report)
    {
        private readonly List<(SceneObject Object, JsonElement Components)> _declared = [];
        private readonly SceneObject?[] _objects = new SceneObject?[document.Nodes.Length];
        private readonly Dictionary<(int Mesh, int Skin), (Kavro.Engine.Mesh Mesh, Kavro.Engine.Material?[] Materials)> _meshes = [];
        private readonly Dictionary<int, Kavro.Engine.Material> _materials = [];
        private readonly Dictionary<int, Texture?> _images = [];
        private long _vertices;
        private long _indices;

        public SceneObject Build()
        {
            var roots = document.Roots;
            SceneObject? root = roots.Length == 1 ? null : SceneObject.CreateTemplate(assetName);
            var inactive = new List<SceneObject>();
            var pending = new Stack<(int Node, SceneObject? Parent)>();
            for (var i = roots.Length - 1; i >= 0; i--)
            {
                pending.Push((roots[i], root));
            }

            // Depth first in document order, as the hierarchy is written.
            while (pending.Count > 0)
            {
                var (index, parent) = pending.Pop();
                var node = document.Nodes[index];
                var obj = MakeObject(node, parent);
                _objects[index] = obj;
                root ??= obj;
                if (node.Extras.ValueKind == JsonValueKind.Object && Bool(node.Extras, "active") == false)
                {
                    inactive.Add(obj);
                }

                for (var c = node.Children.Length - 1; c >= 0; c--)
                {
                    pending.Push((node.Children[c], obj));
                }
            }

            // Last and children first: an inactive parent must still take its children in.
            for (var i = inactive.Count - 1; i >= 0; i--)
            {
                inactive[i].SetActive(false);
            }

            root ??= SceneObject.CreateTemplate(assetName);
            if (string.IsNullOrEmpty(root.Name))
            {
                root.Name = assetName;
            }

            var problems = new PrefabProblems(assetName, report);
            BindSkins(problems);
            ReadAnimations(root, problems);
            AddDeclaredComponents(root, problems);
            problems.Finish();
            return root;
        }

        /// <summary>The components the nodes declare, made once every object exists so that references can reach any of them.</summary>
        private void AddDeclaredComponents(SceneObject root, PrefabProblems problems)
        {
            if (_declared.Count == 0)
            {
                return;
            }

            var reader = new PrefabComponentReader(document, root.Transform, types, problems, ReadMaterial, TextureAt, AnimationAt);
            foreach (var (obj, declared) in _declared)
            {
                reader.Read(obj, declared);
            }

            reader.ResolveReferences();
        }

        /// <summary>The image of a glTF texture, decoded once; null when it has none or it cannot be decoded.</summary>
        private Texture? TextureAt(int texture)
        {
            var image = document.TextureImage(texture);
            return image >= 0 ? Image(image, document.ImageName(image) ?? "Texture") : null;
        }

        private SceneObject MakeObject(GltfNode node, SceneObject? parent)
        {
            var obj = SceneObject.CreateTemplate(node.Name ?? string.Empty);
            if (parent is not null)
            {
                obj.Transform.SetParent(parent.Transform, false);
            }

            var (translation, rotation, scale) = (node.Translation, node.Rotation, node.Scale);
            if (node.Matrix is { } matrix && !Matrix4x4.Decompose(matrix, out scale, out rotation, out translation))
            {
                throw document.Fail($"node {node.Name} has a matrix that is not a scale, rotation and translation");
            }

            obj.Transform.LocalPosition = MirrorPoint(translation);
            obj.Transform.LocalRotation = MirrorRotation(rotation);
            obj.Transform.LocalScale = scale;

            var extras = node.Extras;
            var hasExtras = extras.ValueKind == JsonValueKind.Object;
            if (hasExtras && extras.TryGetProperty("layer", out var layer) && layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var layerValue))
            {
                obj.Layer = layerValue;
            }

            if (hasExtras && Text(extras, "tag") is { } tag)
            {
                obj.Tag = tag;
            }

            if (node.Mesh >= 0)
            {
                // A skin gives the mesh its bind poses, so a mesh is read once for each skin it is worn with.
                if (!_meshes.TryGetValue((node.Mesh, node.Skin), out var entry))
                {
                    entry = ReadMesh(node.Mesh, node.Skin);
                    _meshes[(node.Mesh, node.Skin)] = entry;
                }

                Renderer renderer;
                if (node.Skin >= 0)
                {
                    var skinned = obj.AddComponent<SkinnedMeshRenderer>();
                    skinned.SharedMesh = entry.Mesh;
                    _skinned.Add((skinned, node.Skin));
                    renderer = skinned;
                }
                else
                {
                    obj.AddComponent<MeshFilter>().Mesh = entry.Mesh;
                    renderer = obj.AddComponent<MeshRenderer>();
                }

                renderer.SharedMaterials = entry.Materials;
                if (hasExtras && Bool(extras, "rendererEnabled") is { } enabled)
                {
                    renderer.Enabled = enabled;
                }
            }

            if (hasExtras)
            {
                ReadCollider(obj, extras);
                if (extras.TryGetProperty("components", out var declared))
                {
                    _declared.Add((obj, declared));
                }
            }

            return obj;
        }

        /// <summary>Vertex blocks of one attribute set each: sub-meshes written from one mesh share theirs and read them once.</summary>
        private sealed class VertexBlock
        {
            public required int First;
            public required float[] Positions;
            public float[]? Normals;
            public float[]? Uv;
            public float[]? Uv2;
            public float[]? Colors;
            public float[]? Joints;
            public float[]? Weights;
        }

        private (Kavro.Engine.Mesh, Kavro.Engine.Material?[]) ReadMesh(int meshIndex, int skin)
        {
            var gm = document.Meshes[meshIndex];
            var blocks = new List<VertexBlock>();
            var subMeshes = new List<int[]>();
            var mats = new List<Kavro.Engine.Material?>();
            var blockOf = new Dictionary<(int, int, int, int, int, int, int), VertexBlock>();
            var vertexCount = 0;
            var where = $"mesh {meshIndex}";
            foreach (var p in document.Objects(gm, "primitives"))
            {
                var attributes = document.Object(p, "attributes", where);
                var position = document.Int(attributes, "POSITION", -1, where);
                if (document.Int(p, "mode", TrianglesMode, where) != TrianglesMode || position < 0)
                {
                    continue;
                }

                var normal = document.Int(attributes, "NORMAL", -1, where);
                var uv0 = document.Int(attributes, "TEXCOORD_0", -1, where);
                var uv1 = document.Int(attributes, "TEXCOORD_1", -1, where);
                var color = document.Int(attributes, "COLOR_0", -1, where);
                var joints = skin >= 0 ? document.Int(attributes, "JOINTS_0", -1, where) : -1;
                var weights = skin >= 0 ? document.Int(attributes, "WEIGHTS_0", -1, where) : -1;
                if (!blockOf.TryGetValue((position, normal, uv0, uv1, color, joints, weights), out var block))
                {
                    var count = document.CountOf(position);
                    _vertices += count;
                    if (_vertices > document.Limits.MaxPrefabVertices)
                    {
                        throw document.Fail($"its meshes have more than {document.Limits.MaxPrefabVertices} vertices");
                    }

                    block = new VertexBlock
                    {
                        First = vertexCount,
                        Positions = document.ReadFloats(position, [3], out _),
                        Normals = Attribute(normal, count, [3]),
                        Uv = Attribute(uv0, count, [2]),
                        Uv2 = Attribute(uv1, count, [2]),
                        Colors = Colors(color, count),
                        Joints = Attribute(joints, count, [4]),
                        Weights = Attribute(weights, count, [4]),
                    };
                    vertexCount += count;
                    blocks.Add(block);
                    blockOf[(position, normal, uv0, uv1, color, joints, weights)] = block;
                }

                var indexAccessor = document.Int(p, "indices", -1, where);
                var blockSize = block.Positions.Length / 3;
                var indices = indexAccessor >= 0 ? document.ReadIndices(indexAccessor, blockSize) : Sequence(blockSize);
                _indices += indices.Length;
                if (_indices > document.Limits.MaxPrefabIndices)
                {
                    throw document.Fail($"its meshes have more than {document.Limits.MaxPrefabIndices} indices");
                }

                subMeshes.Add(Triangles(indices, block.First));
                var material = document.Int(p, "material", -1, where);
                mats.Add(material >= 0 ? ReadMaterial(material) : null);
            }

            var mesh = new Kavro.Engine.Mesh(document.String(gm, "name", where) ?? "Mesh") { Vertices = Join<Vector3>(blocks, vertexCount, b => b.Positions, MirrorX) };
            if (blocks.All(b => b.Normals is not null))
            {
                mesh.Normals = Join<Vector3>(blocks, vertexCount, b => b.Normals, MirrorX);
            }
            else
            {
                mesh.ComputeNormals();
            }

            if (blocks.All(b => b.Uv is not null))
            {
                mesh.Uv = Join<Vector2>(blocks, vertexCount, b => b.Uv, FlipV);
            }

            if (blocks.All(b => b.Uv2 is not null))
            {
                mesh.Uv2 = Join<Vector2>(blocks, vertexCount, b => b.Uv2, FlipV);
            }

            if (blocks.All(b => b.Colors is not null))
            {
                mesh.Colors = Join<Color>(blocks, vertexCount, b => b.Colors, null);
            }

            if (skin >= 0 && blocks.Count > 0 && blocks.All(b => b.Joints is not null && b.Weights is not null))
            {
                mesh.BoneWeights = BoneWeights(blocks, vertexCount, document.Ints(document.Skins[skin], "joints", $"skin {skin}").Length);
                mesh.BindPoses = BindPoses(skin);
            }

            mesh.SubMeshCount = Math.Max(1, subMeshes.Count);
            for (var s = 0; s < subMeshes.Count; s++)
            {
                mesh.SetSubMesh(s, subMeshes[s]);
            }

            subAssets.Add(mesh);
            return (mesh, [.. mats]);
        }

        /// <summary>An attribute of a block; null when absent or of another length than the positions.</summary>
        private float[]? Attribute(int accessor, int count, int[] components) =>
            accessor >= 0 && document.CountOf(accessor) == count ? document.ReadFloats(accessor, components, out _) : null;

        /// <summary>Colours as RGBA, an RGB colour being opaque.</summary>
        private float[]? Colors(int accessor, int count)
        {
            if (accessor < 0 || document.CountOf(accessor) != count)
            {
                return null;
            }

            var values = document.ReadFloats(accessor, [3, 4], out var components);
            if (components == 4)
            {
                return values;
            }

            var rgba = new float[count * 4];
            for (var i = 0; i < count; i++)
            {
                values.AsSpan(i * 3, 3).CopyTo(rgba.AsSpan(i * 4));
                rgba[(i * 4) + 3] = 1f;
            }

            return rgba;
        }

        private static int[] Sequence(int count)
        {
            var result = new int[count];
            for (var i = 0; i < count; i++)
            {
                result[i] = i;
            }

            return result;
        }

        /// <summary>Whole triangles with the winding turned for the mirror; triangles that repeat a corner are dropped.</summary>
        private static int[] Triangles(int[] indices, int first)
        {
            var result = new int[indices.Length - (indices.Length % 3)];
            var n = 0;
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                if (a == b || b == c || a == c)
                {
                    continue;
                }

                result[n++] = first + a;
                result[n++] = first + c;
                result[n++] = first + b;
            }

            return n == result.Length ? result : result[..n];
        }

        /// <summary>The blocks' float rows one after another as <typeparamref name="T"/>, each row turned by <paramref name="convert"/>.</summary>
        private static T[] Join<T>(List<VertexBlock> blocks, int count, Func<VertexBlock, float[]?> part, SpanAction<float>? convert) where T : unmanaged
        {
            var result = new T[count];
            var target = MemoryMarshal.Cast<T, float>(result.AsSpan());
            var at = 0;
            foreach (var b in blocks)
            {
                var values = part(b)!;
                values.CopyTo(target[at..]);
                at += values.Length;
            }

            convert?.Invoke(target);
            return result;
        }

        private delegate void SpanAction<TItem>(Span<TItem> values);

        private static void MirrorX(Span<float> xyz)
        {
            for (var i = 0; i < xyz.Length; i += 3)
            {
                xyz[i] = -xyz[i];
            }
        }

        private static void FlipV(Span<float> uv)
        {
            for (var i = 1; i < uv.Length; i += 2)
            {
                uv[i] = 1f - uv[i];
            }
        }

        private Kavro.Engine.Material ReadMaterial(int index)
        {
            if (_materials.TryGetValue(index, out var existing))
            {
                return existing;
            }

            var gm = document.Material(index);
            var shader = Text(gm.Extras, "shader") ?? "Standard";
            var material = new Kavro.Engine.Material(shader, gm.Name ?? shader)
            {
                DoubleSided = gm.DoubleSided,
                AlphaMode = gm.Alpha,
            };
            if (Number(gm.Extras, "renderQueue") is { } queue)
            {
                material.RenderQueue = (int)queue;
            }

            var c = gm.BaseColor;
            material.Color = new Color(c.X, c.Y, c.Z, c.W);
            if (gm.BaseColorImage >= 0 && Image(gm.BaseColorImage, gm.Name ?? "Texture") is { } texture)
            {
                material.MainTexture = texture;
            }

            if (gm.Extras.ValueKind == JsonValueKind.Object && gm.Extras.TryGetProperty("colors", out var colors) && colors.ValueKind == JsonValueKind.Object)
            {
                foreach (var property in colors.EnumerateObject())
                {
                    if (Vector4Of(property.Value) is { } v)
                    {
                        material.SetColor(property.Name, new Color(v.X, v.Y, v.Z, v.W));
                    }
                }
            }

            if (gm.Extras.ValueKind == JsonValueKind.Object && gm.Extras.TryGetProperty("floats", out var floats) && floats.ValueKind == JsonValueKind.Object)
            {
                foreach (var property in floats.EnumerateObject())
                {
                    if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetSingle(out var number))
                    {
                        material.SetFloat(property.Name, number);
                    }
                }
            }

            _materials[index] = material;
            subAssets.Add(material);
            return material;
        }

        /// <summary>An image decoded once however many materials show it; null when it is not one or is larger than the limits allow.</summary>
        private Texture? Image(int image, string name)
        {
            if (!_images.TryGetValue(image, out var texture))
            {
                texture = document.ImageBytes(image) is { } bytes ? Texture.FromBytes(bytes.ToArray(), name, document.Limits.MaxImageSide) : null;
                _images[image] = texture;
                if (texture is not null)
                {
                    subAssets.Add(texture);
                }
            }

            return texture;
        }
    }

    private const int TrianglesMode = 4;

    private static void ReadCollider(SceneObject obj, JsonElement extras)
    {
        var kind = Text(extras, "collider");
        if (kind is null)
        {
            return;
        }

        var bounds = obj.GetComponent<MeshFilter>()?.Mesh?.Bounds ?? new Bounds(Vector3.Zero, Vector3.One);
        var center = extras.TryGetProperty("center", out var c) && c.ValueKind == JsonValueKind.Array ? MirrorPoint(Vector3Of(c)) : bounds.Center;
        switch (kind)
        {
            case "mesh":
                obj.AddComponent<MeshCollider>();
                break;
            case "box":
                var box = obj.AddComponent<BoxCollider>();
                box.Center = center;
                box.Size = extras.TryGetProperty("size", out var s) && s.ValueKind == JsonValueKind.Array ? Vector3Of(s) : bounds.Size;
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

    private static string? Text(JsonElement extras, string key) =>
        extras.ValueKind == JsonValueKind.Object && extras.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool? Bool(JsonElement extras, string key) =>
        extras.TryGetProperty(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;

    private static float? Number(JsonElement extras, string key) =>
        extras.ValueKind == JsonValueKind.Object && extras.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) ? f : null;

    /// <summary>Three numbers as a vector; anything else is zero.</summary>
    private static Vector3 Vector3Of(JsonElement list)
    {
        Span<float> v = stackalloc float[3];
        return Fill(list, v) ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;
    }

    private static Vector4? Vector4Of(JsonElement list)
    {
        Span<float> v = stackalloc float[4];
        return list.ValueKind == JsonValueKind.Array && Fill(list, v) ? new Vector4(v[0], v[1], v[2], v[3]) : null;
    }

    private static bool Fill(JsonElement list, Span<float> values)
    {
        if (list.GetArrayLength() != values.Length)
        {
            return false;
        }

        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out values[i++]))
            {
                return false;
            }
        }

        return true;
    }

    // ---- conversions ---------------------------------------------------------------------------

    private static Vector3 MirrorPoint(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Quaternion MirrorRotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    private static Vector2 FlipV(Vector2 uv) => new(uv.X, 1f - uv.Y);
}
