/*
 * Turns a tree of scene objects into the bytes of a binary glTF. Write starts a PrefabWriter,
 * whose WriteNode walks the tree parent first and writes transforms, meshes, colliders and
 * component fields, while skinned renderers and referenced clips are only collected. Finish must
 * come after that walk, because bones and animated objects may sit anywhere in the tree. Geometry,
 * rotations and bind matrices are mirrored along x on the way out, and triangles are turned round
 * to match. What has no glTF property of its own, such as layers, colliders, components and shader
 * names, goes into extras.
 */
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

    /// <summary>
    /// The prefab as binary glTF. Components of the registered <paramref name="types"/> go into
    /// their nodes' extras with every field bundles may set; a reference that no path inside the
    /// prefab can name, or a number that is not finite, is an <see cref="ArgumentException"/>.
    /// </summary>
    public static byte[] Write(SceneObject root, BundleComponentTypes types)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("prefab");
        var writer = new PrefabWriter(model, root, types);
        // The root becomes the scene's one top node, and the call returns only when the whole tree
        // below it has nodes.
        writer.WriteNode(scene.CreateNode(root.Name), root);
        writer.Finish();
        return model.WriteGLB().ToArray();
    }

    /// <summary>One prefab being written: each mesh, material and texture once however many nodes and components use it.</summary>
    private sealed class PrefabWriter(ModelRoot model, SceneObject root, BundleComponentTypes types)
    {
        /// <summary>
        /// Keyed by identity, so two separate meshes with equal content or the same name are still
        /// written separately.
        /// </summary>
        private readonly Dictionary<Kavro.Engine.Mesh, GltfMesh> _meshes = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Shared by mesh primitives and component fields, so both lead to the same glTF material.
        /// </summary>
        private readonly Dictionary<Kavro.Engine.Material, GltfMaterial> _materials = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Holds textures that component fields refer to; WriteMaterial adds a base colour image by
        /// itself.
        /// </summary>
        private readonly Dictionary<Texture, SharpGLTF.Schema2.Texture> _textures = new(ReferenceEqualityComparer.Instance);
        private readonly PrefabPaths _paths = new(root.Transform);
        /// <summary>
        /// Every object written so far. Finish uses it to find the nodes of bones and animated
        /// objects, and a transform missing here is not part of the prefab.
        /// </summary>
        private readonly Dictionary<Transform, Node> _nodes = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Nodes that still need a skin; a bone may be visited later than the mesh it moves.
        /// </summary>
        private readonly List<(Node Node, SkinnedMeshRenderer Renderer)> _skinned = [];
        /// <summary>
        /// A clip's position here is the animation number already written into component fields, so
        /// entries must not be moved or removed before Finish.
        /// </summary>
        private readonly List<AnimationClip> _clips = [];

        /// <summary>
        /// Fills a node its caller has already created and named, then creates and fills one for
        /// each child.
        /// </summary>
        public void WriteNode(Node node, SceneObject obj)
        {
            _nodes[obj.Transform] = node;
            var t = obj.Transform;
            // Position and rotation are mirrored but scale is not, since flipping x leaves a scale
            // along the axes unchanged. Doing this to each local transform mirrors the whole
            // hierarchy.
            node.LocalTransform = new AffineTransform(t.LocalScale, MirrorRotation(t.LocalRotation), MirrorPoint(t.LocalPosition));
            var extras = new JsonObject
            {
                ["layer"] = obj.Layer,
                ["tag"] = obj.Tag,
                ["active"] = obj.ActiveSelf,
            };
            WriteCollider(obj, extras);

            var filter = obj.GetComponent<MeshFilter>();
            var renderer = obj.GetComponent<MeshRenderer>();
            // A mesh filter with a usable mesh wins over a skinned renderer on the same object. A
            // mesh without vertices counts as none, and the node then stays without geometry.
            if (filter?.Mesh.Alive() is { VertexCount: > 0 } mesh)
            {
                if (!_meshes.TryGetValue(mesh, out var gm))
                {
                    gm = WriteMesh(mesh, renderer);
                    _meshes[mesh] = gm;
                }

                node.Mesh = gm;
                // Only the disabled state is recorded; an enabled renderer, or none at all, leaves
                // no key.
                if (renderer is { Enabled: false })
                {
                    extras["rendererEnabled"] = false;
                }
            }
            else if (obj.GetComponent<SkinnedMeshRenderer>() is { } skinned && skinned.SharedMesh.Alive() is { VertexCount: > 0 } skin)
            {
                if (!_meshes.TryGetValue(skin, out var gm))
                {
                    gm = WriteMesh(skin, skinned);
                    _meshes[skin] = gm;
                }

                node.Mesh = gm;
                // The skin itself waits for Finish, when all possible joints have nodes.
                _skinned.Add((node, skinned));
                if (!skinned.Enabled)
                {
                    extras["rendererEnabled"] = false;
                }
            }

            if (WriteComponents(obj) is { } components)
            {
                extras["components"] = components;
            }

            node.Extras = extras;
            foreach (var child in t.Children)
            {
                WriteNode(node.CreateNode(child.SceneObject.Name), child.SceneObject);
            }
        }

        /// <summary>
        /// Writes the material at its first use and returns the same glTF material from then on, so
        /// its LogicalIndex is a stable reference.
        /// </summary>
        private GltfMaterial MaterialOf(Kavro.Engine.Material material)
        {
            if (!_materials.TryGetValue(material, out var gmat))
            {
                gmat = WriteMaterial(model, material);
                _materials[material] = gmat;
            }

            return gmat;
        }

        /// <summary>
        /// Encodes the texture as PNG once, at the first reference to it.
        /// </summary>
        private SharpGLTF.Schema2.Texture TextureOf(Texture texture)
        {
            if (!_textures.TryGetValue(texture, out var gt))
            {
                var image = model.UseImage(new MemoryImage(texture.ToPng()));
                // An image that already has a name keeps it.
                image.Name ??= texture.Name;
                gt = model.UseTexture(image, null);
                _textures[texture] = gt;
            }

            return gt;
        }

        /// <summary>The node's components of registered types, each with every field bundles may set; null when it has none.</summary>
        private JsonArray? WriteComponents(SceneObject obj)
        {
            JsonArray? list = null;
            foreach (var component in obj.GetComponents<Component>())
            {
                // A component of an unregistered type is left out without an error.
                if (types.Of(component.GetType()) is not { } type)
                {
                    continue;
                }

                var fields = new JsonObject();
                foreach (var field in type.Fields)
                {
                    var where = $"{type.Name}.{field.Name} of {obj.Transform.Path}";
                    var value = field.Info.GetValue(component);
                    // A collection becomes an array with each item converted on its own; a
                    // collection that is null goes to WriteValue as one null value.
                    fields[field.Name] = field.IsCollection && value is not null
                        ? new JsonArray([.. ComponentField.Items(value).Select(item => WriteValue(field, item, where))])
                        : WriteValue(field, value, where);
                }

                var entry = new JsonObject { ["type"] = type.Name };
                // As with renderers, only a disabled component is marked.
                if (!component.Enabled)
                {
                    entry["enabled"] = false;
                }

                entry["fields"] = fields;
                (list ??= []).Add(entry);
            }

            return list;
        }

        /// <summary>
        /// Plain values are left to the field's own Write. References become a small object whose
        /// single key tells the kind: material, texture, animation or object.
        /// </summary>
        private JsonNode? WriteValue(ComponentField field, object? value, string where)
        {
            if (!field.IsReference)
            {
                try
                {
                    return field.Write(value);
                }
                catch (ArgumentException ex)
                {
                    // Wrapped to add which field of which object failed; the first exception is
                    // kept inside.
                    throw new ArgumentException($"{where} cannot be written: {ex.Message}", ex);
                }
            }

            switch (value)
            {
                case null:
                    return null;
                // Has to stand before the asset cases, or a material or texture that is no longer
                // alive would be exported instead of becoming null.
                case EngineObject asset when asset.Alive() is null:
                    return null;
                case Kavro.Engine.Material material:
                    return new JsonObject { ["material"] = MaterialOf(material).LogicalIndex };
                case Texture texture:
                    return new JsonObject { ["texture"] = TextureOf(texture).LogicalIndex };
                case AnimationClip clip:
                    // Written with the rest once every node exists, in the order first referred to.
                    var index = _clips.IndexOf(clip);
                    // A clip met again keeps its first number: references to A, B, A give 0, 1, 0.
                    if (index < 0)
                    {
                        index = _clips.Count;
                        _clips.Add(clip);
                    }

                    return new JsonObject { ["animation"] = index };
            }

            // What is left must be a scene object or a component, and a component is referred to
            // through its object's path.
            var target = value as SceneObject ?? ((Component)value).SceneObject;
            var path = _paths.PathOf(target.Transform, out var outside);
            if (path is null)
            {
                throw new ArgumentException(outside
                    ? $"{where} cannot be written: it refers to {target.Transform.Path}, which is not inside the prefab"
                    : $"{where} cannot be written: no path inside the prefab names {target.Transform.Path} (a sibling of the same name comes first, or its name is empty or holds \"/\")");
            }

            // The path names only the object, so it can stand for just the first component of the
            // field's type. With two of that type on one object, a reference to the second is
            // refused.
            if (value is Component component && target.GetComponent(field.ElementType) != component)
            {
                throw new ArgumentException($"{where} cannot be written: it refers to a {field.ElementType.Name} of {target.Transform.Path} that is not the object's first");
            }

            return new JsonObject { ["object"] = path };
        }

        /// <summary>The skins of the skinned meshes and the animations components referred to, now that every node exists.</summary>
        public void Finish()
        {
            // Joints are gathered in the order of renderer.Bones, which the joint numbers stored
            // with the vertices count in.
            foreach (var (node, renderer) in _skinned)
            {
                // Cannot be null here: WriteNode queues a renderer only after finding a mesh with
                // vertices on it.
                var mesh = renderer.SharedMesh!;
                var joints = new List<(Node, Matrix4x4)>();
                for (var i = 0; i < renderer.Bones.Length; i++)
                {
                    // An empty bone slot is refused just like a bone outside the tree; leaving it
                    // out would shift the numbers of the bones after it.
                    if (renderer.Bones[i] is not { } bone || !_nodes.TryGetValue(bone, out var joint))
                    {
                        throw new ArgumentException($"The skinned mesh of {renderer.Transform.Path} cannot be written: its bone {i} is not inside the prefab");
                    }

                    // Missing bind poses count as identity: with 3 bones and 2 poses, bone 2 gets
                    // identity.
                    var bind = i < mesh.BindPoses.Length ? mesh.BindPoses[i] : Matrix4x4.Identity;
                    // Undoes the mirroring in BindPoses, as Mirror applied twice cancels out.
                    joints.Add((joint, Mirror * bind * Mirror));
                }

                // Without bones no skin is created, and the node keeps just its mesh.
                if (joints.Count > 0)
                {
                    var skin = model.CreateSkin(renderer.SceneObject.Name);
                    skin.BindJoints(joints);
                    node.Skin = skin;
                }
            }

            // Creating the animations in list order is what makes the numbers written by
            // WriteValue come true; nothing else adds animations to this model.
            foreach (var clip in _clips)
            {
                var animation = model.CreateAnimation(clip.Name);
                // Once is expressed by leaving the extras out.
                if (clip.Wrap != AnimationWrap.Once)
                {
                    // glTF knows no looping: the clip's wrap travels in the animation's extras.
                    animation.Extras = new JsonObject { ["wrap"] = clip.Wrap.ToString() };
                }

                foreach (var channel in clip.Channels)
                {
                    // An empty path means the root itself; any other path is searched from the
                    // root down.
                    var moved = channel.Path.Length == 0 ? root.Transform : root.Transform.Find(channel.Path);
                    if (moved is null || !_nodes.TryGetValue(moved, out var node))
                    {
                        throw new ArgumentException($"The clip {clip.Name} cannot be written: it moves \"{channel.Path}\", which names no object of the prefab");
                    }

                    WriteChannel(animation, node, channel);
                }
            }
        }

        /// <summary>
        /// Writes the vertex data once and lets all primitives share it, with one primitive for
        /// each submesh that has triangles.
        /// </summary>
        private GltfMesh WriteMesh(Kavro.Engine.Mesh mesh, Renderer? renderer)
        {
            var gm = model.CreateMesh(mesh.Name);
            var n = mesh.VertexCount;
            var position = VertexAccessor(model, mesh.Vertices.Select(MirrorPoint).ToArray(), DimensionType.VEC3);
            // An optional attribute is written only when it has exactly one entry a vertex, since
            // glTF wants equal counts within a primitive. A mesh of 24 vertices with no normals
            // simply gets no NORMAL.
            var normal = mesh.Normals.Length == n ? VertexAccessor(model, mesh.Normals.Select(MirrorPoint).ToArray(), DimensionType.VEC3) : null;
            var uv0 = mesh.Uv.Length == n ? VertexAccessor(model, mesh.Uv.Select(FlipV).ToArray(), DimensionType.VEC2) : null;
            var uv1 = mesh.Uv2.Length == n ? VertexAccessor(model, mesh.Uv2.Select(FlipV).ToArray(), DimensionType.VEC2) : null;
            var color = mesh.Colors.Length == n ? VertexAccessor(model, mesh.Colors.Select(c => c.ToVector4()).ToArray(), DimensionType.VEC4) : null;
            // Joints and weights go together: both are written or neither, and only for a skinned
            // renderer.
            var skinned = renderer is SkinnedMeshRenderer && mesh.BoneWeights.Length == n;
            var joints = skinned ? JointAccessor(model, mesh.BoneWeights) : null;
            var weights = skinned ? VertexAccessor(model, mesh.BoneWeights.Select(w => new Vector4(w.Weight0, w.Weight1, w.Weight2, w.Weight3)).ToArray(), DimensionType.VEC4) : null;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var tris = mesh.GetSubMesh(s);
                // The loop still counts a skipped submesh, so s keeps matching the renderer's
                // material slots.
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

                if (joints is not null)
                {
                    p.SetVertexAccessor("JOINTS_0", joints);
                    p.SetVertexAccessor("WEIGHTS_0", weights!);
                }

                var indices = new uint[tris.Length];
                // Mirroring turns each triangle inside out, so its last two corners are swapped:
                // 0, 1, 2 becomes 0, 2, 1. The index count must be a multiple of 3, or the last
                // step would read past the end.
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

                // Without a renderer, or with no material for this submesh, the primitive names no
                // material.
                var material = renderer?.MaterialForSubMesh(s);
                if (material is not null)
                {
                    p.Material = MaterialOf(material);
                }
            }

            return gm;
        }
    }

    /// <summary>
    /// Records the collider GetComponent returns, with its centre mirrored like any point. Sizes,
    /// radii and heights are lengths and stay as they are. Without a collider, or with one of
    /// another type, no key is added.
    /// </summary>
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

    /// <summary>
    /// Rebuilds keys from the flat value array, mirrors them back and hands them to the library,
    /// whose last argument is true for linear and false for stepped keys.
    /// </summary>
    private static void WriteChannel(SharpGLTF.Schema2.Animation animation, Node node, AnimationChannel channel)
    {
        var width = channel.Property == AnimatedProperty.LocalRotation ? 4 : 3;
        var v = channel.Values;
        if (channel.Property == AnimatedProperty.LocalRotation)
        {
            // Keyed by time, so where two keys share a time the later one stands.
            var keys = new Dictionary<float, Quaternion>();
            for (var k = 0; k < channel.Times.Length; k++)
            {
                // Four floats a key: key 2 starts at v[8].
                keys[channel.Times[k]] = MirrorRotation(new Quaternion(v[k * width], v[(k * width) + 1], v[(k * width) + 2], v[(k * width) + 3]));
            }

            animation.CreateRotationChannel(node, keys, !channel.Step);
            return;
        }

        var vectors = new Dictionary<float, Vector3>();
        for (var k = 0; k < channel.Times.Length; k++)
        {
            var value = new Vector3(v[k * width], v[(k * width) + 1], v[(k * width) + 2]);
            // Three floats a key, so key 2 starts at v[6]. Only positions are mirrored; a scale
            // goes out unchanged.
            vectors[channel.Times[k]] = channel.Property == AnimatedProperty.LocalPosition ? MirrorPoint(value) : value;
        }

        if (channel.Property == AnimatedProperty.LocalPosition)
        {
            animation.CreateTranslationChannel(node, vectors, !channel.Step);
        }
        else
        {
            animation.CreateScaleChannel(node, vectors, !channel.Step);
        }
    }

    /// <summary>
    /// Packs four joint numbers a vertex as 16-bit values, so vertex 2 starts at data[8].
    /// </summary>
    private static Accessor JointAccessor(ModelRoot model, BoneWeight[] weights)
    {
        var data = new ushort[weights.Length * 4];
        for (var i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            // The checked casts throw an OverflowException for a bone below 0 or above 65535
            // instead of wrapping round to a different bone.
            data[i * 4] = checked((ushort)w.Bone0);
            data[(i * 4) + 1] = checked((ushort)w.Bone1);
            data[(i * 4) + 2] = checked((ushort)w.Bone2);
            data[(i * 4) + 3] = checked((ushort)w.Bone3);
        }

        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        // Not normalized, because these are whole joint numbers and not fractions.
        accessor.SetVertexData(view, 0, weights.Length, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        return accessor;
    }

    /// <summary>
    /// Copies the data as tightly packed floats. T must have as many floats as dimensions says:
    /// Vector3 for VEC3, for example, at 12 bytes an element.
    /// </summary>
    private static Accessor VertexAccessor<T>(ModelRoot model, T[] data, DimensionType dimensions) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        // glTF requires the minimum and maximum on position data; the bounds can be worked out
        // only after the data is set.
        accessor.UpdateBounds();
        return accessor;
    }

    /// <summary>
    /// Maps the material to glTF's metallic-roughness model as far as colour, main texture,
    /// sidedness and alpha go, and puts the remaining properties into extras by name.
    /// </summary>
    private static GltfMaterial WriteMaterial(ModelRoot model, Kavro.Engine.Material material)
    {
        var gm = model.CreateMaterial(material.Name);
        // Has to come before FindChannel, since it creates the BaseColor channel.
        gm.InitializePBRMetallicRoughness();
        gm.DoubleSided = material.DoubleSided;
        // An explicit Blend or Mask decides by itself; for any other mode a translucent material
        // is still written as BLEND.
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
            // A texture of width 0 has no pixels to encode and is left out.
            if (material.MainTexture is { Width: > 0 } texture)
            {
                var image = model.UseImage(new MemoryImage(texture.ToPng()));
                channel.SetTexture(0, image, null!, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.DEFAULT, TextureInterpolationFilter.DEFAULT);
            }
        }

        var colors = new JsonObject();
        // The main colour is already in the base colour channel, so it is not repeated here.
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

    /// <summary>
    /// Components are stored in the order x, y, z, which colliders use for centres and sizes.
    /// </summary>
    private static JsonArray Array(Vector3 v) => [v.X, v.Y, v.Z];

    /// <summary>
    /// Used for material colours, whose alpha comes last.
    /// </summary>
    private static JsonArray Array(Vector4 v) => [v.X, v.Y, v.Z, v.W];
}
