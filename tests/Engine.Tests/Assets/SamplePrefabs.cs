/*
 * Builds the sample prefabs that the decode test packs and compares with a recorded result. Heart
 * and TwoPart are built as object trees through the engine, while the other five are glTF
 * documents put together by hand. Those five fill a GltfText with views, then accessors that point
 * at the views by index, and last hand ToBytes a root object whose meshes name the accessors by
 * index. AddAll puts all seven into a bundle in a fixed order. The recorded data depends on the
 * numbers and the order here, so a change to either needs new recorded data.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;

namespace Engine.Tests.Assets;

using Material = Kavro.Engine.Material;
using Mesh = Kavro.Engine.Mesh;
using Texture = Kavro.Engine.Texture;

/// <summary>
/// Prefabs that cover the ways a prefab's geometry can be stored: our own writer's output
/// (sub-meshes sharing vertices, materials, colliders, inactive objects), and glTF text as other
/// tools write it (interleaved views, 8- and 16-bit indices, normalised integer attributes, sparse
/// accessors over a view, primitives without indices or normals, modes that are not triangle lists, matrices,
/// several roots and scenes, embedded images).
/// </summary>
internal static class SamplePrefabs
{
    /// <summary>A template "Heart": an opaque box, a hidden translucent ball, and a capsule under a rotated, scaled joint.</summary>
    public static SceneObject Heart()
    {
        // The joint carries only a transform and the vessel only a collider, so objects without a
        // mesh or renderer are covered as well.
        var root = SceneObject.CreateTemplate("Heart");
        root.Transform.LocalPosition = new Vector3(0.5f, 0, 0);

        var atrium = SceneObject.CreateTemplate("Atrium");
        atrium.Transform.SetParent(root.Transform, false);
        atrium.Transform.LocalPosition = new Vector3(-1, 0.5f, 0);
        atrium.Layer = 9;
        atrium.Tag = "Organ";
        atrium.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(1, 2, 1), "AtriumMesh");
        var red = new Material("MyShader/Organ", "Muscle") { Color = new Color(0.9f, 0.1f, 0.1f) };
        red.SetColor("_ChooseColor", Color.Blue);
        red.SetFloat("_AlphaScale", 0.25f);
        atrium.AddComponent<MeshRenderer>().SharedMaterial = red;
        atrium.AddComponent<MeshCollider>();

        var valve = SceneObject.CreateTemplate("Valve");
        valve.Transform.SetParent(root.Transform, false);
        valve.Transform.LocalPosition = new Vector3(1, 0, -0.5f);
        valve.AddComponent<MeshFilter>().Mesh = Mesh.CreateSphere(0.5f, 12, 8, "ValveMesh");
        valve.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard", "Glass") { Color = new Color(0.2f, 0.5f, 1, 0.4f), AlphaMode = MaterialAlphaMode.Blend, DoubleSided = true };
        valve.AddComponent<SphereCollider>().Radius = 0.5f;
        // Only the valve itself is switched off; the dump reads its own flag and still visits it,
        // so a reader that drops inactive objects would be noticed.
        valve.SetActive(false);

        var joint = SceneObject.CreateTemplate("Joint");
        joint.Transform.SetParent(root.Transform, false);
        // The turn and the scale sit on the joint, while the vessel below sets no transform of its
        // own. A reader that pushed the parent's transform down into the child would change both
        // entries.
        joint.Transform.LocalEulerAngles = new Vector3(0, 90, 30);
        joint.Transform.LocalScale = new Vector3(2, 2, 2);
        var vessel = SceneObject.CreateTemplate("Vessel");
        vessel.Transform.SetParent(joint.Transform, false);
        var capsule = vessel.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.2f;
        capsule.Height = 1.5f;
        capsule.Direction = 2;
        return root;
    }

    /// <summary>A box of two materials whose sub-meshes share one vertex list, with colours and both uv sets.</summary>
    public static SceneObject TwoPart()
    {
        var box = Mesh.CreateBox(Vector3.One, "TwoPart");
        // Read before the first SetSubMesh call, so both slices are cut from the full list. The
        // cut at 18 falls between triangles, as 18 indices are six whole triangles.
        var all = box.Triangles;
        box.SetSubMesh(0, all[..18]);
        box.SetSubMesh(1, all[18..]);
        // Half of the first set, so the two sets differ wherever a coordinate is not zero and
        // mixing them up would show.
        box.Uv2 = [.. box.Uv.Select(uv => uv * 0.5f)];
        // Each vertex gets its own colour, so a changed vertex order shows: vertex 6 gets red 6 /
        // 24 = 0.25 and green 0.75.
        box.Colors = [.. Enumerable.Range(0, box.VertexCount).Select(i => new Color(i / 24f, 1 - (i / 24f), 0.5f, 1))];
        var root = SceneObject.CreateTemplate("Part");
        root.AddComponent<MeshFilter>().Mesh = box;
        // One material per sub-mesh, in the same order: A goes with the first 18 indices, B with
        // the rest.
        root.AddComponent<MeshRenderer>().SharedMaterials = [new Material("Standard", "A"), new Material("Standard", "B")];
        return root;
    }

    /// <summary>
    /// The order of these calls matters, because the test compares the bundle's asset names with
    /// the recorded keys in sequence. It does so for the stored bundle too, so a new sample has to
    /// be added to both fixtures as well.
    /// </summary>
    public static BundleWriter AddAll(BundleWriter writer) => writer
        .AddPrefab(Heart())
        .AddPrefab(TwoPart())
        .AddGltf("Interleaved", Interleaved())
        .AddGltf("Quantized", Quantized())
        .AddGltf("Unindexed", Unindexed())
        .AddGltf("Sparse", Sparse())
        .AddGltf("Roots", Roots());

    /// <summary>Position, normal and uv interleaved in one view with a stride, 16-bit indices, a node placed by a matrix.</summary>
    private static byte[] Interleaved()
    {
        var g = new GltfText();
        Vector3[] p = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(0.5f, 0.5f, 1)];
        var data = new List<float>();
        for (var i = 0; i < p.Length; i++)
        {
            // Normals point away from a spot one unit below the middle of the base, so the tip
            // gets (0, 0, 1) and the base corners lean outwards.
            var n = Vector3.Normalize(p[i] - new Vector3(0.5f, 0.5f, -1));
            // Eight floats per vertex, 32 bytes in all: position at byte 0, normal at 12, uv at
            // 24. The stride and the three accessor offsets below must follow this layout. Vertex
            // 2 at (1, 1, 0) gets uv (0.25, 0.75).
            data.AddRange([p[i].X, p[i].Y, p[i].Z, n.X, n.Y, n.Z, p[i].X * 0.25f, p[i].Y * 0.75f]);
        }

        var view = g.View(MemoryMarshal.AsBytes(data.ToArray().AsSpan()), stride: 32);
        var position = g.Accessor(view, Float, p.Length, "VEC3", offset: 0, positions: p);
        var normal = g.Accessor(view, Float, p.Length, "VEC3", offset: 12);
        var uv = g.Accessor(view, Float, p.Length, "VEC2", offset: 24);
        // Two triangles for the square base, then four sides that meet at vertex 4.
        ushort[] indices = [0, 1, 2, 0, 2, 3, 0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0];
        var index = g.Accessor(g.View(MemoryMarshal.AsBytes(indices.AsSpan())), UnsignedShort, indices.Length, "SCALAR");
        var rotation = Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.2f, 0.7f);
        // Scale comes first, then rotation, then translation, as vectors are rows here. glTF wants
        // column-major values for column vectors, which is the same sequence as these rows, so M11
        // to M44 are written in reading order and the translation 3, -2, 0.25 lands in elements 12
        // to 14.
        var m = Matrix4x4.CreateScale(1.5f, 0.5f, 2f) * rotation * Matrix4x4.CreateTranslation(3, -2, 0.25f);
        return g.ToBytes(new JsonObject
        {
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject
            {
                ["name"] = "Pyramid",
                ["mesh"] = 0,
                ["matrix"] = new JsonArray(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44),
            }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = "PyramidMesh",
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = position, ["NORMAL"] = normal, ["TEXCOORD_0"] = uv },
                    ["indices"] = index,
                }),
            }),
        });
    }

    /// <summary>Normalised 16-bit uvs, normalised 8-bit RGB colours, 8-bit indices with a degenerate triangle, no normals.</summary>
    private static byte[] Quantized()
    {
        var g = new GltfText();
        Vector3[] p = [new(0, 0, 0), new(2, 0, 0), new(2, 0, 2), new(0, 0, 2), new(1, 1, 1), new(1, -1, 1)];
        var position = g.Accessor(g.View(MemoryMarshal.AsBytes(p.AsSpan())), Float, p.Length, "VEC3", positions: p);
        // Normalised 16-bit values are divided by 65535, so vertex 4 has uv of about (0.500008,
        // 0.188373). Vertex 5 uses 1 and 65534, one step inside each end of the range, where
        // coarse rounding would show.
        ushort[] uv = [0, 0, 65535, 0, 65535, 65535, 0, 65535, 32768, 12345, 1, 65534];
        var uvAccessor = g.Accessor(g.View(MemoryMarshal.AsBytes(uv.AsSpan())), UnsignedShort, p.Length, "VEC2", normalized: true);
        // Three bytes per vertex without alpha, each divided by 255 when read, so 128 becomes
        // about 0.502.
        byte[] rgb = [255, 0, 0, 0, 255, 0, 0, 0, 255, 128, 128, 128, 1, 2, 3, 254, 253, 252];
        var color = g.Accessor(g.View(rgb), UnsignedByte, p.Length, "VEC3", normalized: true);
        // Eight triangles, of which the last two, (2, 2, 5) and (0, 0, 0), repeat a corner and
        // have no area.
        byte[] indices = [0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0, 0, 1, 5, 1, 2, 5, 2, 2, 5, 0, 0, 0];
        var index = g.Accessor(g.View(indices), UnsignedByte, indices.Length, "SCALAR");
        // There is no "scene" entry and the mesh has no name, so reading must cope without either.
        return g.ToBytes(new JsonObject
        {
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = "Gem", ["mesh"] = 0, ["translation"] = new JsonArray(1, 2, 3) }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = position, ["TEXCOORD_0"] = uvAccessor, ["COLOR_0"] = color },
                    ["indices"] = index,
                }),
            }),
        });
    }

    /// <summary>
    /// A primitive without indices, one that is a triangle strip, one with vertices of its own
    /// and a masked material with an embedded image, and float RGBA colours.
    /// </summary>
    private static byte[] Unindexed()
    {
        var g = new GltfText();
        // Drawn in two ways below. As a plain list the six vertices give two triangles; as a strip
        // they give four, the second of which has no area because vertices 1 and 3 lie at the same
        // place.
        Vector3[] p = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
        var position = g.Accessor(g.View(MemoryMarshal.AsBytes(p.AsSpan())), Float, p.Length, "VEC3", positions: p);
        Vector4[] c = [new(1, 0, 0, 1), new(0, 1, 0, 0.5f), new(0, 0, 1, 0.25f), new(1, 1, 0, 1), new(0, 1, 1, 1), new(1, 0, 1, 0)];
        var color = g.Accessor(g.View(MemoryMarshal.AsBytes(c.AsSpan())), Float, c.Length, "VEC4");
        Vector3[] q = [new(0, 0, 1), new(2, 0, 1), new(0, 2, 1), new(2, 2, 1)];
        var other = g.Accessor(g.View(MemoryMarshal.AsBytes(q.AsSpan())), Float, q.Length, "VEC3", positions: q);
        uint[] quad = [0, 1, 2, 2, 1, 3];
        var quadIndex = g.Accessor(g.View(MemoryMarshal.AsBytes(quad.AsSpan())), UnsignedInt, quad.Length, "SCALAR");
        // Width and height differ and the two coloured pixels sit in opposite corners, so swapped
        // axes or a flipped image would move them and change the texture's hash.
        var image = new Texture(3, 2, "checker");
        image.SetPixel(0, 0, Color.Red);
        image.SetPixel(2, 1, Color.Blue);
        // The PNG bytes are used straight from a view, so the image needs no accessor.
        var imageView = g.View(image.ToPng());
        // The three primitives use material 1, no material and material 0, so a reader that paired
        // materials with primitives by position would get them wrong. Mode 5 is a triangle strip;
        // without a mode, glTF means a triangle list.
        return g.ToBytes(new JsonObject
        {
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = "Sheet", ["mesh"] = 0, ["scale"] = new JsonArray(2, 2, 2) }),
            ["images"] = new JsonArray(new JsonObject { ["bufferView"] = imageView, ["mimeType"] = "image/png" }),
            ["textures"] = new JsonArray(new JsonObject { ["source"] = 0 }),
            ["materials"] = new JsonArray(
                new JsonObject
                {
                    ["name"] = "Cutout",
                    ["alphaMode"] = "MASK",
                    ["pbrMetallicRoughness"] = new JsonObject
                    {
                        ["baseColorFactor"] = new JsonArray(0.5, 0.75, 1, 1),
                        ["baseColorTexture"] = new JsonObject { ["index"] = 0 },
                    },
                },
                new JsonObject { ["name"] = "Plain" }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = "SheetMesh",
                ["primitives"] = new JsonArray(
                    new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = position, ["COLOR_0"] = color }, ["material"] = 1 },
                    new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = position }, ["mode"] = 5 },
                    new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = other }, ["indices"] = quadIndex, ["material"] = 0 }),
            }),
        });
    }

    /// <summary>Positions changed in places by a sparse substitution over their view.</summary>
    private static byte[] Sparse()
    {
        var g = new GltfText();
        Vector3[] p = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        // The positions expected after the substitution: vertices 1 and 3 differ from the view's
        // data, the other two are the same.
        Vector3[] moved = [new(0, 0, 0), new(1, 0, 0.5f), new(0, 1, 0), new(1.5f, 1.5f, 0)];
        ushort[] changedAt = [1, 3];
        Vector3[] changedTo = [moved[1], moved[3]];
        // The bounds come from the moved positions, since they must describe the final values: the
        // maximum is (1.5, 1.5, 0.5), where the view alone would give (1, 1, 0). The count must
        // equal the number of changed indices, and those must rise. Arguments are evaluated in
        // order, so the base view is 0, the index view 1 and the value view 2.
        var position = g.Accessor(g.View(MemoryMarshal.AsBytes(p.AsSpan())), Float, p.Length, "VEC3", positions: moved, sparse: new JsonObject
        {
            ["count"] = 2,
            ["indices"] = new JsonObject { ["bufferView"] = g.View(MemoryMarshal.AsBytes(changedAt.AsSpan())), ["componentType"] = UnsignedShort },
            ["values"] = new JsonObject { ["bufferView"] = g.View(MemoryMarshal.AsBytes(changedTo.AsSpan())) },
        });
        ushort[] indices = [0, 2, 1, 1, 2, 3];
        var index = g.Accessor(g.View(MemoryMarshal.AsBytes(indices.AsSpan())), UnsignedShort, indices.Length, "SCALAR");
        return g.ToBytes(new JsonObject
        {
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = "Patch", ["mesh"] = 0 }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = position },
                    ["indices"] = index,
                }),
            }),
        });
    }

    /// <summary>Two scenes, the second the default with two roots; unnamed nodes, a mesh used twice, collider and state extras.</summary>
    private static byte[] Roots()
    {
        var g = new GltfText();
        Vector3[] p = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)];
        var position = g.Accessor(g.View(MemoryMarshal.AsBytes(p.AsSpan())), Float, p.Length, "VEC3", positions: p);
        // Scene 1 is the default and has nodes 0 and 1 as roots; node 2 comes in as a child of
        // "Left", and node 3 belongs to scene 0 alone. Left's rotation is a quaternion in x, y, z,
        // w order, 45 degrees about Y. Layer, tag, collider and active state travel in "extras",
        // as glTF has no fields for them here. The sphere gives no radius and the capsule no
        // height, so the reader has to supply those.
        return g.ToBytes(new JsonObject
        {
            ["scene"] = 1,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(3) }, new JsonObject { ["nodes"] = new JsonArray(0, 1) }),
            ["nodes"] = new JsonArray(
                new JsonObject
                {
                    ["name"] = "Left",
                    ["children"] = new JsonArray(2),
                    ["rotation"] = new JsonArray(0, 0.38268343, 0, 0.9238795),
                    ["extras"] = new JsonObject { ["layer"] = 4, ["tag"] = "Bone", ["collider"] = "box", ["center"] = new JsonArray(1, 2, 3), ["size"] = new JsonArray(0.5, 0.5, 0.5) },
                },
                new JsonObject { ["name"] = "Right", ["mesh"] = 0, ["extras"] = new JsonObject { ["active"] = false, ["rendererEnabled"] = false, ["collider"] = "sphere" } },
                new JsonObject { ["mesh"] = 0, ["translation"] = new JsonArray(0, 1, 0), ["extras"] = new JsonObject { ["collider"] = "capsule", ["radius"] = 0.25, ["direction"] = 0 } },
                new JsonObject { ["name"] = "Elsewhere" }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = "Fan",
                ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = position } }),
            }),
        });
    }

    /// <summary>
    /// glTF component type codes, written into accessors as they are. The caller must pass the one
    /// that matches the element type of the array behind the view, such as UnsignedShort for
    /// ushort.
    /// </summary>
    private const int UnsignedByte = 5121;
    private const int UnsignedShort = 5123;
    private const int UnsignedInt = 5125;
    private const int Float = 5126;

    /// <summary>glTF text with one embedded buffer, built view by view.</summary>
    private sealed class GltfText
    {
        /// <summary>
        /// Views and accessors are known by their position in these lists, so entries are only ever
        /// appended; removing or reordering one would break indices already handed out.
        /// </summary>
        private readonly MemoryStream _bin = new();
        private readonly JsonArray _views = [];
        private readonly JsonArray _accessors = [];

        /// <summary>
        /// Appends the bytes to the buffer and returns the index of the new view. A stride is
        /// needed only when attributes are interleaved; without one, elements are read as tightly
        /// packed.
        /// </summary>
        public int View(ReadOnlySpan<byte> data, int? stride = null)
        {
            // Starts each view on a multiple of 4, which meets the alignment of the component
            // types used here. In Quantized the colours end at byte 114, so two zeros are added
            // and the indices start at 116. The padding belongs to no view.
            while (_bin.Length % 4 != 0)
            {
                _bin.WriteByte(0);
            }

            // The offset has to be taken after the padding and before the data is written, when
            // the stream's length is exactly where this view starts.
            var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = _bin.Length, ["byteLength"] = data.Length };
            if (stride is { } s)
            {
                view["byteStride"] = s;
            }

            _bin.Write(data);
            _views.Add(view);
            return _views.Count - 1;
        }

        /// <summary>
        /// Describes how to read a view and returns the accessor's index. The count is in elements,
        /// not components: five VEC3 values count as 5. The offset is relative to the view, not the
        /// buffer.
        /// </summary>
        public int Accessor(int? view, int componentType, int count, string type, bool normalized = false, int offset = 0, Vector3[]? positions = null, JsonObject? sparse = null)
        {
            var accessor = new JsonObject { ["componentType"] = componentType, ["count"] = count, ["type"] = type };
            if (view is { } v)
            {
                accessor["bufferView"] = v;
                accessor["byteOffset"] = offset;
            }

            if (normalized)
            {
                accessor["normalized"] = true;
            }

            // Passed for POSITION data, for which glTF requires bounds. The array must not be
            // empty, because Min and Max throw on an empty sequence.
            if (positions is not null)
            {
                accessor["min"] = new JsonArray(positions.Min(x => x.X), positions.Min(x => x.Y), positions.Min(x => x.Z));
                accessor["max"] = new JsonArray(positions.Max(x => x.X), positions.Max(x => x.Y), positions.Max(x => x.Z));
            }

            if (sparse is not null)
            {
                accessor["sparse"] = sparse;
            }

            _accessors.Add(accessor);
            return _accessors.Count - 1;
        }

        /// <summary>
        /// Call this last and once per instance: the buffer is encoded as it stands now, and the
        /// view and accessor lists become children of the given root. A JSON node can have only one
        /// parent, so attaching them to a second root would throw.
        /// </summary>
        public byte[] ToBytes(JsonObject root)
        {
            root["asset"] = new JsonObject { ["version"] = "2.0" };
            // The buffer is embedded as a base64 data URI, so the result needs no file beside it.
            root["buffers"] = new JsonArray(new JsonObject
            {
                ["byteLength"] = _bin.Length,
                ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(_bin.ToArray()),
            });
            root["bufferViews"] = _views;
            root["accessors"] = _accessors;
            return Encoding.UTF8.GetBytes(root.ToJsonString());
        }
    }
}
