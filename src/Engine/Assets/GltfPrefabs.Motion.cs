/*
 * Turns the skins and animations of a glTF document into engine bones, bind poses and clips. The
 * nodes' objects must already be in _objects when BindSkins or ReadAnimations runs, because both
 * resolve node numbers through it. ReadAnimations fills _animations, and AnimationAt then looks
 * clips up by their number in the document. Positions, rotations and matrices are mirrored along x
 * on the way in. A broken skin or sampler number stops the load through document.Fail, while a
 * channel that cannot be used is only reported to the problem list.
 */
using System.Text.Json;

namespace Kavro.Engine;

/// <summary>Reading skins and animations: the bones of skinned meshes and the clips that move the nodes.</summary>
internal static partial class GltfPrefabs
{
    private sealed partial class PrefabBuilder
    {
        /// <summary>
        /// Renderers still waiting for their bones, each with its index into document.Skins;
        /// BindSkins goes through them.
        /// </summary>
        private readonly List<(SkinnedMeshRenderer Renderer, int Skin)> _skinned = [];
        /// <summary>
        /// Null until ReadAnimations runs; from then on slot i belongs to animation i of the
        /// document.
        /// </summary>
        private AnimationClip?[]? _animations;

        /// <summary>Each vertex's four joints and weights, the weights scaled to add up to 1; a joint beyond the skin's is an error.</summary>
        private BoneWeight[] BoneWeights(List<VertexBlock> blocks, int count, int jointCount)
        {
            // A vertex that no block covers keeps the default value, with all four weights zero.
            var result = new BoneWeight[count];
            foreach (var b in blocks)
            {
                // Each block passed in must have both arrays, four numbers a vertex.
                var joints = b.Joints!;
                var weights = b.Weights!;
                for (var v = 0; v < joints.Length / 4; v++)
                {
                    var j = joints.AsSpan(v * 4, 4);
                    var w = weights.AsSpan(v * 4, 4);
                    var sum = 0f;
                    for (var k = 0; k < 4; k++)
                    {
                        // Only a joint with a positive weight is checked, so an unused slot may
                        // hold any number. With 3 joints, joint 3 at weight 0.5 fails but at
                        // weight 0 passes. Joints arrive as floats, and the Floor test turns away
                        // 1.5 as well as NaN, which is unequal to itself.
                        if (w[k] > 0 && (j[k] < 0 || j[k] >= jointCount || j[k] != MathF.Floor(j[k])))
                        {
                            throw document.Fail($"a vertex is bound to joint {j[k]} of a skin of {jointCount}");
                        }

                        sum += Math.Max(0, w[k]);
                    }

                    // Weights 2, 1, 1, 0 sum to 4, so the scale is 0.25 and they become 0.5, 0.25,
                    // 0.25, 0. A vertex without positive weights gets scale 0, which avoids
                    // dividing by zero.
                    var scale = sum > 0 ? 1 / sum : 0;
                    // b.First moves the block's own vertex numbers to their place in the merged
                    // mesh.
                    result[b.First + v] = new BoneWeight(
                        (int)j[0], Math.Max(0, w[0]) * scale, (int)j[1], Math.Max(0, w[1]) * scale,
                        (int)j[2], Math.Max(0, w[2]) * scale, (int)j[3], Math.Max(0, w[3]) * scale);
                }
            }

            return result;
        }

        /// <summary>The skin's inverse bind matrices in the engine's axes (identity where it gives none).</summary>
        private Matrix4x4[] BindPoses(int skin)
        {
            var where = $"skin {skin}";
            var joints = document.Ints(document.Skins[skin], "joints", where);
            var poses = new Matrix4x4[joints.Length];
            // A new Matrix4x4 array holds all-zero matrices, which would collapse the vertices
            // bound to them, so identity has to be filled in first.
            System.Array.Fill(poses, Matrix4x4.Identity);
            var accessor = document.Int(document.Skins[skin], "inverseBindMatrices", -1, where);
            if (accessor < 0)
            {
                return poses;
            }

            var m = document.ReadFloats(accessor, [16], out _);
            // Surplus matrices are ignored, but too few is an error: 32 floats make 2 matrices,
            // which cannot serve 3 joints.
            if (m.Length / 16 < joints.Length)
            {
                throw document.Fail($"{where} has {m.Length / 16} inverse bind matrices for {joints.Length} joints");
            }

            for (var i = 0; i < poses.Length; i++)
            {
                var f = m.AsSpan(i * 16, 16);
                // glTF stores columns for column vectors and Matrix4x4 stores rows for row
                // vectors, so taking the numbers in sequence needs no transpose: the translation
                // f[12] to f[14] lands in the fourth row.
                var glTF = new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
                // Mirroring on both sides restates the matrix in mirrored axes; a translation of
                // (2, 3, 4) becomes (-2, 3, 4).
                poses[i] = Mirror * glTF * Mirror;
            }

            return poses;
        }

        /// <summary>The bones of every skinned renderer: its skin's joints, which must be nodes of the prefab.</summary>
        private void BindSkins(PrefabProblems problems)
        {
            foreach (var (renderer, skin) in _skinned)
            {
                var joints = document.Ints(document.Skins[skin], "joints", $"skin {skin}");
                var bones = new Transform[joints.Length];
                for (var i = 0; i < joints.Length; i++)
                {
                    // The cast to uint makes a negative joint huge, so one comparison covers both
                    // ends of the range. A node inside the range can still have no object, hence
                    // the second test.
                    if ((uint)joints[i] >= (uint)_objects.Length || _objects[joints[i]] is not { } bone)
                    {
                        throw document.Fail($"skin {skin} has the joint {joints[i]}, which is not a node of the prefab");
                    }

                    bones[i] = bone.Transform;
                }

                // Bones keep the order of the skin's joints, the order BindPoses uses and the
                // vertex joint numbers count in; reordering one alone would bend the mesh wrongly.
                renderer.Bones = bones;
                if (renderer.SharedMesh is { } mesh && mesh.BoneWeights.Length == 0)
                {
                    problems.Add("object " + ComponentField.Shortened(renderer.Transform.Path), "its skinned mesh has no joints and weights; it is drawn as it is");
                }
            }
        }

        /// <summary>
        /// Gives null for a negative or too large index, and for any index before ReadAnimations
        /// has run.
        /// </summary>
        private AnimationClip? AnimationAt(int index) => _animations is { } clips && (uint)index < (uint)clips.Length ? clips[index] : null;

        /// <summary>
        /// The document's animations as clips. A channel is read when it moves the translation,
        /// rotation or scale of a node of the prefab with keys that make sense (times finite and
        /// ascending, one value a key, or three for cubic splines, whose tangents are left out);
        /// any other channel is reported and skipped, and a clip keeps the channels it could read.
        /// </summary>
        private void ReadAnimations(SceneObject root, PrefabProblems problems)
        {
            _animations = new AnimationClip?[document.Animations.Length];
            if (_animations.Length == 0)
            {
                return;
            }

            var paths = new PrefabPaths(root.Transform);
            for (var a = 0; a < _animations.Length; a++)
            {
                var animation = document.Animations[a];
                var where = $"animation {a}";
                var samplers = document.Objects(animation, "samplers");
                var channels = new List<AnimationChannel>();
                foreach (var channel in document.Objects(animation, "channels"))
                {
                    if (ReadChannel(channel, samplers, paths, where, problems) is { } read)
                    {
                        channels.Add(read);
                    }
                }

                // The clip is made even when no channel could be read, so later animations keep
                // their numbers.
                var clip = new AnimationClip(document.String(animation, "name", where) ?? "Animation " + a, channels);
                // The wrap is looked for where PrefabWriter.Finish puts it. TryParse also accepts
                // numerals, so IsDefined turns away a number that names no member; without a
                // usable wrap the clip keeps the one it was created with.
                if (animation.TryGetProperty("extras", out var extras) && extras.ValueKind == JsonValueKind.Object
                    && extras.TryGetProperty("wrap", out var wrap) && wrap.ValueKind == JsonValueKind.String
                    && Enum.TryParse<AnimationWrap>(wrap.GetString(), out var wrapping) && Enum.IsDefined(wrapping))
                {
                    clip.Wrap = wrapping;
                }

                _animations[a] = clip;
                subAssets.Add(clip);
            }
        }

        /// <summary>
        /// Resolves the target first, then checks the sampler's keys, and only then copies and
        /// mirrors the values. Null means the channel was reported and skipped.
        /// </summary>
        private AnimationChannel? ReadChannel(JsonElement channel, JsonElement[] samplers, PrefabPaths paths, string where, PrefabProblems problems)
        {
            var target = document.Object(channel, "target", where);
            var node = document.Int(target, "node", -1, where);
            var property = document.String(target, "path", where) switch
            {
                "translation" => AnimatedProperty.LocalPosition,
                "rotation" => AnimatedProperty.LocalRotation,
                "scale" => AnimatedProperty.LocalScale,
                var other => (AnimatedProperty?)null,
            };
            if (property is null)
            {
                problems.Add(where, "a channel moves something other than a node's translation, rotation or scale; skipped");
                return null;
            }

            // A channel without a node has -1 here and fails the range test, so it is skipped like
            // one whose node has no object.
            if ((uint)node >= (uint)_objects.Length || _objects[node] is not { } obj
                || paths.PathOf(obj.Transform, out _) is not { } path)
            {
                problems.Add(where, $"a channel moves node {node}, which no path inside the prefab names; skipped");
                return null;
            }

            var samplerIndex = document.Int(channel, "sampler", -1, where);
            // Unlike the cases that are skipped, a sampler number out of range ends the whole
            // load.
            if ((uint)samplerIndex >= (uint)samplers.Length)
            {
                throw document.Fail($"{where} has a channel of sampler {samplerIndex} of {samplers.Length}");
            }

            var sampler = samplers[samplerIndex];
            // LINEAR is what glTF means when the sampler names no interpolation.
            var interpolation = document.String(sampler, "interpolation", where) ?? "LINEAR";
            var times = document.ReadFloats(document.Int(sampler, "input", -1, where), [1], out _);
            var width = property == AnimatedProperty.LocalRotation ? 4 : 3;
            var output = document.ReadFloats(document.Int(sampler, "output", -1, where), [width], out _);
            var perKey = interpolation == "CUBICSPLINE" ? 3 : 1;
            // Five rotation keys need 5 * 4 = 20 floats, or 60 as a cubic spline with its three
            // entries a key.
            if (interpolation is not ("LINEAR" or "STEP" or "CUBICSPLINE") || output.Length != times.Length * width * perKey)
            {
                problems.Add(where, $"a channel of node {ComponentField.Shortened(path)} has {output.Length / width} values for {times.Length} keys ({ComponentField.Shortened(interpolation, 40)}); skipped");
                return null;
            }

            for (var i = 0; i < times.Length; i++)
            {
                // Finiteness is tested on its own because comparisons with NaN are false and would
                // let it through. Equal neighbours pass: 0, 0.5, 0.5 is accepted, 0, 0.5, 0.4 is
                // not.
                if (!float.IsFinite(times[i]) || times[i] < 0 || (i > 0 && times[i] < times[i - 1]))
                {
                    problems.Add(where, $"a channel of node {ComponentField.Shortened(path)} has key times that do not ascend from 0; skipped");
                    return null;
                }
            }

            // Holds one value a key whatever the interpolation. For key 2 of a cubic position
            // channel the copy starts at float (2 * 3 + 1) * 3 = 21 and lands at 6.
            var values = new float[times.Length * width];
            for (var k = 0; k < times.Length; k++)
            {
                // A cubic spline's key holds its in-tangent, value and out-tangent.
                output.AsSpan(((k * perKey) + (perKey == 3 ? 1 : 0)) * width, width).CopyTo(values.AsSpan(k * width));
                var v = values.AsSpan(k * width, width);
                // The same mirroring as Mirror, done on the plain numbers: a position flips x, a
                // quaternion flips y and z, and a scale stays as it is.
                switch (property)
                {
                    case AnimatedProperty.LocalPosition:
                        v[0] = -v[0];
                        break;
                    case AnimatedProperty.LocalRotation:
                        v[1] = -v[1];
                        v[2] = -v[2];
                        break;
                }
            }

            // Cubic keys are handed on with step false, just like linear ones.
            return new AnimationChannel(path, property.Value, times, values, step: interpolation == "STEP");
        }
    }

    /// <summary>
    /// Flips x and is its own inverse, so the same matrix serves reading in BindPoses and writing
    /// in PrefabWriter.Finish.
    /// </summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
}
