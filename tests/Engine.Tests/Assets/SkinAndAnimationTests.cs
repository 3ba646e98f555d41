/*
 * Checks that a skinned arm with one clip survives being written to a bundle and loaded again, and
 * that the loader turns down damaged glTF. The arm is built as a template, turned into bundle
 * bytes directly or through glTF, and instantiated. Its pose is then measured from the baked
 * muscle mesh or from the lower joint's rotation. The damage tests edit the JSON of the written
 * glTF before bundling it, and look for the loader's complaint among the log lines gathered since
 * construction.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Engine.Tests.Assets;

using Mesh = Kavro.Engine.Mesh;

/// <summary>
/// Skinned meshes and animations in prefabs: an arm of two joints whose muscle bends with the
/// lower joint, and a clip that bends it, written by our writer, read back (also after packing
/// rewrites the glTF), played by the animation player and posed by a timeline's animation track.
/// </summary>
public sealed class SkinAndAnimationTests : IDisposable
{
    /// <summary>
    /// Given both to the runtime as a system and to the writers, so writing and reading know the
    /// same two player components.
    /// </summary>
    private static readonly BundleComponentTypes s_types = new BundleComponentTypes().Register<AnimationPlayer>().Register<TimelinePlayer>();

    /// <summary>
    /// Each step advances the clock by a quarter second, so four steps cover the one-second clip.
    /// </summary>
    private readonly Runtime _runtime = new(new RuntimeOptions { Clock = new ManualClock(TimeSpan.FromSeconds(0.25)), Systems = [s_types] });
    private readonly List<string> _log = [];

    public SkinAndAnimationTests() => _runtime.Log.MessageLogged += (m, _, _) => _log.Add(m);

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// A quarter turn about X, which takes the forearm's direction (0, -1, 0) to (0, 0, -1).
    /// </summary>
    private static readonly Quaternion s_bent = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    /// <summary>
    /// "Arm" (an animation player with the clip "Bend", not playing by itself, and a timeline player
    /// that waits) holding the joints "Upper" and "Upper/Lower" one below the other and "Muscle", a
    /// box from the shoulder down to the hand whose lower half follows "Lower".
    /// </summary>
    private static SceneObject Arm()
    {
        var root = SceneObject.CreateTemplate("Arm");
        var upper = Child(root, "Upper", Vector3.Zero);
        var lower = Child(upper, "Lower", new Vector3(0, -1, 0));
        var muscle = Child(root, "Muscle", Vector3.Zero);
        var mesh = Mesh.CreateBox(new Vector3(0.2f, 2, 0.2f), "MuscleMesh");
        // The box is 2 high around its centre, so moving it down by 1 makes it span y from 0 at
        // the shoulder to -2 at the hand.
        mesh.Vertices = [.. mesh.Vertices.Select(v => v - new Vector3(0, 1, 0))];
        // This must follow the shift: before it no vertex lies below -1, and all of them would go
        // to joint 0.
        mesh.BoneWeights = [.. mesh.Vertices.Select(v => v.Y < -1 ? new BoneWeight(1, 1) : new BoneWeight(0, 1))];
        // A bind pose takes a mesh vertex into its joint's space. Lower sits at y = -1, so a hand
        // vertex at y = -2 becomes y = -1 there.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, 1, 0)];
        var skin = muscle.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        // The order has to match the joint indexes in the weights and the bind poses: 0 is Upper,
        // 1 is Lower.
        skin.Bones = [upper.Transform, lower.Transform];
        skin.SharedMaterial = new Material("Standard", "DB_Diff");

        // Two keys at 0 and 1 second, with their values laid end to end as x, y, z, w: first no
        // rotation, then the quarter turn.
        var bend = new AnimationClip("Bend", [new AnimationChannel("Upper/Lower", AnimatedProperty.LocalRotation,
            [0, 1], [0, 0, 0, 1, s_bent.X, s_bent.Y, s_bent.Z, s_bent.W])]);
        var player = root.AddComponent<AnimationPlayer>();
        player.PlayAutomatically = false;
        player.Clips = [bend];
        root.AddComponent<TimelinePlayer>().PlayOnAwake = false;
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        var child = SceneObject.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = at;
        return child;
    }

    /// <summary>
    /// Works only for a prefab that loads; a refused one comes back null from Get, so the refusal
    /// test asks the bundle itself.
    /// </summary>
    private SceneObject Load(byte[] bytes) => SceneObject.Instantiate(Bundle.LoadBytes(bytes)!.Get<SceneObject>("Arm")!);

    private static byte[] Written(bool packed)
    {
        var writer = new BundleWriter("arm") { ComponentTypes = s_types };
        if (packed)
        {
            writer.AddGltf("Arm", GltfPrefabs.Write(Arm(), s_types));
            // Packing has to take the glTF without a complaint, or the round trip would start from
            // something already reduced.
            Assert.Empty(writer.Warnings);
        }
        else
        {
            writer.AddPrefab(Arm());
        }

        return writer.ToBytes();
    }

    /// <summary>The lowest corner of the muscle as its renderer draws it now.</summary>
    private static Vector3 HandEnd(SceneObject arm)
    {
        var baked = new Mesh();
        arm.Transform.Find("Muscle")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.BakePose(baked);
        // Z counts ten times as much as Y, so one rule finds a hand corner in both poses.
        // Straight, (-2, -0.1) in y and z scores -3 against -1 at the shoulder; bent, (-1.1, -1)
        // scores -11.1.
        return baked.Vertices.MinBy(v => v.Y + (v.Z * 10));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skinned_arm_and_its_clip_come_back_and_bend_the_muscle_with_the_joint(bool packed)
    {
        var arm = Load(Written(packed));

        var skin = arm.Transform.Find("Muscle")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // The bones must be the loaded arm's own transforms, in the order the weights index them.
        Assert.Equal([arm.Transform.Find("Upper")!, arm.Transform.Find("Upper/Lower")!], skin.Bones);
        Assert.Equal("DB_Diff", skin.SharedMaterial!.Name);
        var mesh = skin.SharedMesh!;
        Assert.Equal(Arm().Transform.Find("Muscle")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!.BoneWeights, mesh.BoneWeights);
        Assert.True(Matrix4x4.CreateTranslation(0, 1, 0).Equals(mesh.BindPoses[1]) || (mesh.BindPoses[1].Translation - new Vector3(0, 1, 0)).Length() < 1e-5f);

        var player = arm.GetComponent<AnimationPlayer>()!;
        var clip = Assert.Single(player.Clips)!;
        Assert.Equal(("Bend", 1f, "Upper/Lower"), (clip.Name, clip.Length, clip.Channels.Single().Path));
        Assert.False(player.PlayAutomatically);
        Assert.False(arm.GetComponent<TimelinePlayer>()!.PlayOnAwake);

        // Straight, the hand end hangs 2 below the shoulder; bent at the elbow it points forward.
        Assert.True((HandEnd(arm) - new Vector3(0, -2, 0)).Length() < 0.2f, HandEnd(arm).ToString());
        // Sampling poses the joints at once, with no step of the runtime; 1 is the time of the
        // last key.
        Assert.True(player.Sample("Bend", 1));
        var lower = arm.Transform.Find("Upper/Lower")!;
        Assert.True(Quaternion.Dot(s_bent, lower.LocalRotation) > 0.9999f);
        var bent = HandEnd(arm);
        // The hand's corners lie 0.1 off the arm's axis, so Y comes to about -0.9 or -1.1, within
        // the tolerance of 0.15.
        Assert.True(Math.Abs(bent.Y + 1) < 0.15f && Math.Abs(Math.Abs(bent.Z) - 1) < 0.15f, bent.ToString());
    }

    [Fact]
    public void The_player_moves_the_nodes_along_the_clock_and_a_timeline_track_poses_them_at_its_time()
    {
        var arm = Load(Written(packed: false));
        var lower = arm.Transform.Find("Upper/Lower")!;
        var player = arm.GetComponent<AnimationPlayer>()!;
        // W is the cosine of half the angle, so 0.924 gives 45 degrees. Abs treats a quaternion
        // and its negation as the same rotation, and Clamp keeps rounding above 1 from making Acos
        // return NaN.
        float Angle() => 2 * MathF.Acos(Math.Clamp(Math.Abs(lower.LocalRotation.W), 0, 1)) * 180 / MathF.PI;

        player.Play("Bend");
        // Two steps are 0.5 seconds, half way between the keys.
        _runtime.Step(2);
        Assert.Equal(45, Angle(), 1);
        // Four more steps reach 1.5 seconds, past the clip's end: playing stops and the last key's
        // pose stays.
        _runtime.Step(4);
        Assert.False(player.IsPlaying);
        Assert.Equal(90, Angle(), 1);

        var timeline = arm.GetComponent<TimelinePlayer>()!;
        timeline.Asset = TimelineAsset.FromJson("""{"name":"new timeline","tracks":[{"name":"Arm","type":"animation","clips":[{"name":"Bend","start":1,"duration":1}]}]}""");
        // The binding is keyed by the track's name. The track's clip runs from 1 to 2 seconds, so
        // timeline time 1.5 poses it at 0.5.
        timeline.SetBinding("Arm", arm);
        // The first time lies before the clip and must undo the 90 degrees left by the player; the
        // last goes backwards, so the pose has to depend on the time alone.
        foreach (var (time, angle) in new[] { (0.0, 0f), (1.5, 45f), (2.0, 90f), (1.25, 22.5f) })
        {
            timeline.Time = time;
            timeline.Evaluate();
            Assert.Equal(angle, Angle(), 1);
        }

        // Posed by the timeline, the clip does not also run by itself.
        _runtime.Step(2);
        Assert.Equal(22.5f, Angle(), 1);
    }

    [Theory]
    [InlineData("weights", "moves something other than a node's translation, rotation or scale")]
    [InlineData("times", "key times that do not ascend")]
    public void A_channel_that_cannot_be_read_is_skipped_and_the_prefab_stays(string damage, string logged)
    {
        var glb = Tampered((json, descendingTimes) =>
        {
            var animation = json["animations"]![0]!;
            if (damage == "weights")
            {
                animation["channels"]![0]!["target"]!["path"] = "weights";
            }
            else
            {
                var input = json["accessors"]![(int)animation["samplers"]![0]!["input"]!]!;
                // The accessor keeps its count of two keys and now reads them from the appended
                // view as 1 then 0. The offset is zeroed because it counts from the start of the
                // view.
                input["bufferView"] = descendingTimes;
                input["byteOffset"] = 0;
            }
        });

        var arm = Load(new BundleWriter("arm").AddAsset("Arm", BundleWriter.PrefabType, glb, "glb").ToBytes());

        // Only the channel is dropped: the clip is still there, empty, and so is the rest of the
        // prefab.
        Assert.Empty(arm.GetComponent<AnimationPlayer>()!.Clips.Single()!.Channels);
        Assert.Contains(_log, l => l.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_vertex_bound_to_a_joint_the_skin_does_not_have_refuses_the_prefab()
    {
        // Cuts the skin to its first joint while the hand's vertices still name joint 1. The
        // number is copied out because a JsonNode that already has a parent cannot be put under
        // another.
        var glb = Tampered((json, _) => json["skins"]![0]!["joints"] = new JsonArray(json["skins"]![0]!["joints"]![0]!.GetValue<int>()));

        Assert.Null(Bundle.LoadBytes(new BundleWriter("arm").AddAsset("Arm", BundleWriter.PrefabType, glb, "glb").ToBytes())!.Get<SceneObject>("Arm"));
        Assert.Contains(_log, l => l.Contains("is bound to joint 1 of a skin of 1", StringComparison.Ordinal));
    }

    /// <summary>The arm as binary glTF, with a buffer view of the key times 1 then 0 appended, its JSON changed.</summary>
    private static byte[] Tampered(Action<JsonNode, int> change)
    {
        var glb = GltfPrefabs.Write(Arm(), s_types);
        // Binary glTF starts with a 12-byte header; the JSON chunk's length follows at 12, its
        // type at 16 and its text at 20.
        var jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        var json = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!;
        var binAt = 20 + jsonLength;
        // The binary chunk has its own length and type, 8 bytes in all, ahead of its data.
        var bin = glb.AsSpan(binAt + 8, BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(binAt))).ToArray();

        var times = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(times, 1);
        BinaryPrimitives.WriteSingleLittleEndian(times.AsSpan(4), 0);
        var views = json["bufferViews"]!.AsArray();
        // The new view starts where the old data ends and holds two 4-byte floats; the buffer's
        // length below grows by the same 8 bytes to contain it.
        views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = 8 });
        json["buffers"]![0]!["byteLength"] = bin.Length + 8;
        // Runs after the view is added, so the index it receives is already valid in the JSON.
        change(json, views.Count - 1);
        return HostileInput.Glb(json.ToJsonString(), [.. bin, .. times]);
    }
}
