/*
 * Checks three things about ray casts: they agree with a plain loop over the colliders, they
 * notice a change to a collider, and they pass a convex collider that the ray starts in. The
 * random test builds a scene from a seed, then takes turns between rays, judged by CompareNearest
 * and CompareAll, and a batch of edits from ChangeRandomly. The table of changes instead gives a
 * set-up and one edit, with a ray before and after. That first ray must come before the edit: it
 * makes the tree store the old state, without which a missed change would not show.
 */
namespace Engine.Tests.Physics;

using Physics = Kavro.Engine.Physics;

/// <summary>
/// The ray-cast tree against a reference that tests every collider of the scene in scene order, as
/// ray casts did before the tree: random scenes that move, toggle, reparent, re-layer, reshape,
/// destroy and add colliders between rounds of random rays with random masks and ranges.
/// </summary>
public class ColliderTreeTests
{
    /// <summary>
    /// Shared by the random scenes, which only assign these meshes and do not edit them, so one
    /// scene cannot disturb the next.
    /// </summary>
    private static readonly Mesh[] s_meshes =
    [
        Mesh.CreateBox(new Vector3(1, 2, 0.5f)),
        Mesh.CreateSphere(1f, 10, 6),
        Mesh.CreateQuad(2, 3),
    ];

    [Theory]
    [InlineData(1, 300)]
    [InlineData(2, 120)]
    [InlineData(3, 40)] // few colliders: most of them wait outside the tree between rebuilds
    public void Random_scenes_give_the_hits_of_testing_every_collider(int seed, int colliders)
    {
        using var runtime = TestScenes.NewRuntime();
        // The fixed seed makes a failing scene come back the same on each run. Adding or removing
        // a call to random shifts all the values drawn after it, so such a change tests different
        // scenes.
        var random = new Random(seed);
        var objects = new List<SceneObject>();
        for (var i = 0; i < colliders; i++)
        {
            objects.Add(AddRandomCollider(random, objects));
        }

        // Counts the rays whose nearest hit was compared, out of 6 * 300 = 1800 in a run.
        var compared = 0;
        for (var round = 0; round < 6; round++)
        {
            for (var r = 0; r < 300; r++)
            {
                // Most rays aim near some collider, so that many meet something.
                var origin = RandomPoint(random, 30);
                // Destroyed objects stay in the list and can be drawn here; the check of
                // IsDestroyed below keeps their position from being read.
                var target = objects[random.Next(objects.Count)];
                // About a quarter of the rays take a free direction. The others aim at a point
                // within 1 of the target's position on each axis, and the direction is left at its
                // full length, not normalized.
                var direction = random.Next(4) == 0 || target.IsDestroyed
                    ? RandomPoint(random, 1)
                    : target.Transform.Position + RandomPoint(random, 1) - origin;
                var ray = new Ray(origin, direction);
                // Half of the rays have no limit, the others one between 5 and 55, so that
                // colliders beyond the range are also met.
                var max = random.Next(2) == 0 ? float.PositiveInfinity : 5 + random.NextSingle() * 50;
                // The values 1 to 15 cover bits 0 to 3, the four layers the objects are put on,
                // and leave out 0, which would match nothing.
                var mask = random.Next(2) == 0 ? Physics.AllLayers : random.Next(1, 16);
                compared += CompareNearest(runtime, ray, max, mask);
                // A third of the rays is enough for the list of all hits, which costs more to
                // compare.
                if (r % 3 == 0)
                {
                    CompareAll(runtime, ray, max, mask);
                }
            }

            ChangeRandomly(runtime, random, objects);
        }

        // The rays must have met something: a comparison of misses alone shows nothing.
        Assert.True(compared > 300, $"only {compared} rays hit");
    }

    /// <summary>
    /// Makes an object with one random collider. The list serves only for its name and the choice
    /// of a parent; adding the object to it is left to the caller.
    /// </summary>
    private static SceneObject AddRandomCollider(Random random, List<SceneObject> objects)
    {
        var obj = new SceneObject("c" + objects.Count);
        // About one in four hangs below an earlier object and so takes on its turn and scale. The
        // first object has none to hang below.
        if (objects.Count > 0 && random.Next(4) == 0)
        {
            obj.Transform.SetParent(objects[random.Next(objects.Count)].Transform, worldPositionStays: false);
            obj.Transform.LocalPosition = RandomPoint(random, 4);
        }
        else
        {
            obj.Transform.Position = RandomPoint(random, 20);
        }

        // The fourth component is at least 0.1, so the quaternion cannot have length zero and can
        // be normalized.
        obj.Transform.Rotation = Quaternion.Normalize(new Quaternion(RandomPoint(random, 1), random.NextSingle() + 0.1f));
        // A third get an even scale from 0.5 to 1.5. The others get each axis on its own, 0.5 plus
        // or minus 0.4 plus 0.5, so 0.6 to 1.4, and no axis reaches zero or turns negative.
        obj.Transform.LocalScale = random.Next(3) == 0 ? Vector3.One * (0.5f + random.NextSingle()) : new Vector3(0.5f) + RandomPoint(random, 0.4f) + new Vector3(0.5f);
        obj.Layer = random.Next(4);
        switch (random.Next(4))
        {
            case 0:
                var box = obj.AddComponent<BoxCollider>();
                box.Center = RandomPoint(random, 0.5f);
                // The 0.2 keeps a box from becoming flat: each side lies between 0.2 and 3.2.
                box.Size = new Vector3(0.2f) + new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 3;
                break;
            case 1:
                obj.AddComponent<SphereCollider>().Radius = 0.2f + random.NextSingle() * 2;
                break;
            case 2:
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.2f + random.NextSingle();
                // The height is at least twice the radius, the room the two round ends need, so
                // the capsule does not fall below a sphere.
                capsule.Height = capsule.Radius * 2 + random.NextSingle() * 3;
                capsule.Direction = random.Next(3);
                break;
            default:
                // The filter gets its mesh first, as the mesh collider added next has none of its
                // own and takes the filter's.
                obj.AddComponent<MeshFilter>().Mesh = s_meshes[random.Next(s_meshes.Length)];
                obj.AddComponent<MeshCollider>();
                break;
        }

        return obj;
    }

    /// <summary>
    /// Applies about one change for every four objects, drawn with repeats, so one object can be
    /// changed twice in a batch. The limit is read again on each pass and can grow as objects are
    /// added.
    /// </summary>
    private static void ChangeRandomly(Runtime runtime, Random random, List<SceneObject> objects)
    {
        for (var i = 0; i < objects.Count / 4; i++)
        {
            var obj = objects[random.Next(objects.Count)];
            if (obj.IsDestroyed)
            {
                continue;
            }

            switch (random.Next(9))
            {
                case 0:
                    obj.Transform.Position += RandomPoint(random, 3);
                    break;
                case 1:
                    // Turning an ancestor moves everything below it.
                    obj.Transform.Root.Rotate(RandomPoint(random, 40));
                    break;
                case 2:
                    obj.SetActive(!obj.ActiveSelf);
                    break;
                case 3:
                    var collider = obj.GetComponent<Collider>()!;
                    // The collider is there for each object in the list, as AddRandomCollider
                    // gives it one and no change here removes it alone.
                    collider.Enabled = !collider.Enabled;
                    break;
                case 4:
                    obj.Layer = random.Next(4);
                    break;
                case 5:
                    // Spheres and capsules have neither a box nor a filter, so this case leaves
                    // them as they are.
                    if (obj.GetComponent<BoxCollider>() is { } box)
                    {
                        box.Size *= 1.5f;
                    }
                    else if (obj.GetComponent<MeshFilter>() is { } filter)
                    {
                        filter.Mesh = s_meshes[random.Next(s_meshes.Length)];
                    }

                    break;
                case 6:
                    var parent = objects[random.Next(objects.Count)];
                    // SetParent throws when the new parent lies below the object, so a pair that
                    // would close a loop is passed over.
                    if (!parent.IsDestroyed && !parent.Transform.IsChildOf(obj.Transform))
                    {
                        obj.Transform.SetParent(parent.Transform);
                    }

                    break;
                case 7:
                    // Both ways of destroying are tried. The object stays in the list either way,
                    // which is why users of the list ask for IsDestroyed.
                    if (random.Next(2) == 0)
                    {
                        EngineObject.DestroyImmediate(obj);
                    }
                    else
                    {
                        EngineObject.Destroy(obj);
                    }

                    break;
                default:
                    objects.Add(AddRandomCollider(random, objects));
                    break;
            }
        }

        // One frame runs after the batch, so the next rays meet the changes together with whatever
        // the engine does in a step.
        runtime.Step();
    }

    /// <summary>
    /// Each coordinate is drawn on its own from -extent up to, but not including, extent, so the
    /// points fill a cube and not a ball.
    /// </summary>
    private static Vector3 RandomPoint(Random random, float extent) =>
        new((random.NextSingle() * 2 - 1) * extent, (random.NextSingle() * 2 - 1) * extent, (random.NextSingle() * 2 - 1) * extent);

    /// <summary>Every collider in scene order, those taking part and of the mask's layers.</summary>
    private static IEnumerable<Collider> Reference(int mask) =>
        SceneObject.FindComponents<Collider>().Where(c => c.IsEnabledInLiveScene && (mask & (1 << c.SceneObject.Layer)) != 0);

    /// <summary>
    /// Finds the nearest hit by trying the colliders in turn, with the range shrinking to the best
    /// distance so far. Returns 1 for a hit and 0 for none, so that the caller can add up the hits.
    /// </summary>
    private static int CompareNearest(Runtime runtime, Ray ray, float max, int mask)
    {
        var found = false;
        RayHit expected = default;
        var best = max;
        foreach (var collider in Reference(mask))
        {
            // Of two hits at the same distance the first in scene order stays, since a later one
            // must be strictly nearer. The test of found lets the first hit count even when it
            // lies exactly at the maximum range.
            if (collider.RayCast(ray, best, out var h) && (!found || h.Distance < best))
            {
                expected = h;
                best = h.Distance;
                found = true;
            }
        }

        Assert.Equal(found, Physics.RayCast(runtime, ray, out var actual, max, mask));
        if (found)
        {
            AssertSameHit(expected, actual);
        }

        return found ? 1 : 0;
    }

    private static void CompareAll(Runtime runtime, Ray ray, float max, int mask)
    {
        var hits = new List<RayHit>();
        foreach (var collider in Reference(mask))
        {
            collider.RayTestAll(ray, max, hits);
        }

        // OrderBy keeps equal distances in the order they came, so ties stay in scene order, and
        // RayCastAll has to list them the same way.
        var expected = hits.OrderBy(h => h.Distance).ToArray();
        var actual = Physics.RayCastAll(runtime, ray, max, mask);
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            AssertSameHit(expected[i], actual[i]);
        }
    }

    /// <summary>
    /// Compares without a tolerance. The tree may only choose which colliders are tested, so the
    /// hit itself has to come out the same to the last bit.
    /// </summary>
    private static void AssertSameHit(RayHit expected, RayHit actual)
    {
        Assert.Same(expected.Collider, actual.Collider);
        Assert.Equal(expected.Distance, actual.Distance);
        Assert.Equal(expected.Point, actual.Point);
        Assert.Equal(expected.Normal, actual.Normal);
        Assert.Equal(expected.TriangleIndex, actual.TriangleIndex);
        Assert.Equal(expected.Barycentric, actual.Barycentric);
        Assert.Equal(expected.TextureCoord, actual.TextureCoord);
        Assert.Equal(expected.TextureCoord2, actual.TextureCoord2);
    }

    // ---- what the tree must hear of -------------------------------------------------------------------

    private static readonly Ray s_alongZ = new(new Vector3(0, 0, -20), Vector3.UnitZ);

    /// <summary>
    /// An object "box" below "parent" (both at the origin), set off the ray along the z axis and
    /// measured there by one ray; then one change. A tree that missed the change would keep the old
    /// box and pass the collider over.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, Action<SceneObject>, bool> Changes => new()
    {
        { "moved onto the ray", o => Box(o).Transform.Position = new Vector3(3, 0, 5), o => o.Transform.Position = new Vector3(0, 0, 5), true },
        { "its parent moved it onto the ray", o => { Box(o); o.Transform.Parent!.Position = new Vector3(3, 0, 0); }, o => o.Transform.Parent!.Position = Vector3.Zero, true },
        { "its parent turned it onto the ray", o => Box(o).Transform.LocalPosition = new Vector3(0, 5, 0), o => o.Transform.Parent!.Rotate(new Vector3(90, 0, 0)), true },
        { "its box grew onto the ray", o => Box(o).Transform.Position = new Vector3(1.2f, 0, 5), o => o.GetComponent<BoxCollider>()!.Size = new Vector3(3, 1, 1), true },
        { "its box centre moved onto the ray", o => Box(o).Center = new Vector3(0, 2, 0), o => o.GetComponent<BoxCollider>()!.Center = Vector3.Zero, true },
        { "its sphere grew onto the ray", o => { o.Transform.Position = new Vector3(1.5f, 0, 5); o.AddComponent<SphereCollider>().Radius = 0.5f; }, o => o.GetComponent<SphereCollider>()!.Radius = 2, true },
        { "its capsule grew onto the ray", o => Capsule(o, new Vector3(0, 2, 5), direction: 1, height: 1), o => o.GetComponent<CapsuleCollider>()!.Height = 6, true },
        { "its capsule turned onto the ray", o => Capsule(o, new Vector3(2, 0, 5), direction: 1, height: 6), o => o.GetComponent<CapsuleCollider>()!.Direction = 0, true },
        { "its mesh moved onto the ray", o => MeshOff(o), o => Filter(o).Mesh!.Vertices = Mesh.CreateBox(Vector3.One).Vertices, true },
        { "its filter took a mesh on the ray", o => MeshOff(o), o => Filter(o).Mesh = Mesh.CreateBox(Vector3.One), true },
        { "its collider took a mesh on the ray", o => MeshOff(o), o => o.GetComponent<MeshCollider>()!.SharedMesh = Mesh.CreateBox(Vector3.One), true },
        { "moved onto the ray while inactive", o => Box(o).Transform.Position = new Vector3(3, 0, 5), o => { o.SetActive(false); o.Transform.Position = new Vector3(0, 0, 5); o.SetActive(true); }, true },
        { "moved onto the ray while inactive, rays cast meanwhile", o => Box(o).Transform.Position = new Vector3(3, 0, 5), o => WhileInactive(o, () => o.Transform.Position = new Vector3(0, 0, 5)), true },
        { "its box grew onto the ray while inactive", o => Box(o).Transform.Position = new Vector3(1.2f, 0, 5), o => WhileInactive(o, () => o.GetComponent<BoxCollider>()!.Size = new Vector3(3, 1, 1)), true },
        { "put on a layer the mask takes while inactive", o => Box(o).SceneObject.Layer = 3, o => WhileInactive(o, () => o.Layer = 0), true },
        { "shown again after the tree narrowed the layers above it", o => { Box(o); HideWithCrowd(o); }, o => o.SetActive(true), true },
        { "moved onto the ray while disabled", o => Box(o).Transform.Position = new Vector3(3, 0, 5), o => { var c = o.GetComponent<Collider>()!; c.Enabled = false; o.Transform.Position = new Vector3(0, 0, 5); c.Enabled = true; }, true },
        { "put on a layer the mask takes", o => Box(o).SceneObject.Layer = 3, o => o.Layer = 0, true },
        { "put on a layer the mask leaves out", o => Box(o), o => o.Layer = 3, false },
        { "its mesh destroyed", o => { Box(o); EngineObject.DestroyImmediate(o.GetComponent<BoxCollider>()); o.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(Vector3.One); o.AddComponent<MeshCollider>(); }, o => EngineObject.DestroyImmediate(Filter(o).Mesh), false },
    };

    /// <summary>Deactivates the object, casts a ray, applies the change, casts again and shows the object.</summary>
    private static void WhileInactive(SceneObject obj, Action change)
    {
        // One ray is cast on each side of the change while the object is hidden. The tree thus has
        // the chance to drop or skip it, and showing it again must bring back its current box and
        // layer.
        obj.SetActive(false);
        Physics.RayCast(s_alongZ, out _);
        change();
        Physics.RayCast(s_alongZ, out _);
        obj.SetActive(true);
    }

    /// <summary>
    /// Makes sixty boxes beside the object take part in a built tree, then hides them and the object,
    /// so that the next ray narrows every layer mask of the tree to nothing.
    /// </summary>
    private static void HideWithCrowd(SceneObject obj)
    {
        var crowd = new List<SceneObject>();
        for (var i = 0; i < 60; i++)
        {
            var other = new SceneObject($"crowd {i}");
            // The columns run from x = 10 to 24 and the rows from y = 0 to 14, so none of the
            // crowd touches the ray along the z axis.
            other.Transform.Position = new Vector3(10 + i % 8 * 2, i / 8 * 2, 5);
            other.AddComponent<BoxCollider>();
            crowd.Add(other);
        }

        // Casts while everything is still active, so the tree is built with the layers in place
        // before they are taken away.
        Physics.RayCast(s_alongZ, out _);
        // No ray is cast after the hiding here; the caller's first measurement is the one that
        // finds nothing left.
        obj.SetActive(false);
        crowd.ForEach(o => o.SetActive(false));
    }

    /// <summary>
    /// Returns the collider already there or adds one, so a row can call it more than once without
    /// stacking two boxes.
    /// </summary>
    private static BoxCollider Box(SceneObject obj) => obj.GetComponent<BoxCollider>() ?? obj.AddComponent<BoxCollider>();

    /// <summary>
    /// Only for objects whose set-up has added a filter; the result is not checked for null.
    /// </summary>
    private static MeshFilter Filter(SceneObject obj) => obj.GetComponent<MeshFilter>()!;

    /// <summary>
    /// With radius 0.3 the capsule misses the ray at first. Centred at y = 2 along y, height 1
    /// spans 1.5 to 2.5, while height 6 spans -1 to 5 and crosses it. Centred at x = 2, height 6
    /// crosses it only when it lies along x.
    /// </summary>
    private static void Capsule(SceneObject obj, Vector3 at, int direction, float height)
    {
        obj.Transform.Position = at;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = height;
        capsule.Direction = direction;
    }

    /// <summary>A mesh collider whose mesh lies 3 above the ray.</summary>
    private static void MeshOff(SceneObject obj)
    {
        var mesh = Mesh.CreateBox(Vector3.One);
        // The moved vertices are assigned as a whole new array, the same way the row that edits
        // this mesh puts them back.
        mesh.Vertices = [.. mesh.Vertices.Select(v => v + new Vector3(0, 3, 0))];
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshCollider>();
    }

    /// <summary>
    /// Runs one row of the table in a scene of its own. The ray must give the opposite of hitAfter
    /// before the change and hitAfter itself afterwards, so a set-up that already gives the final
    /// answer fails as well. The row's text is the assertion message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Rays_follow_every_change_of_a_colliders_world_box(string change, Action<SceneObject> setUp, Action<SceneObject> apply, bool hitAfter)
    {
        using var runtime = TestScenes.NewRuntime();
        var parent = new SceneObject("parent");
        var obj = new SceneObject("box");
        // The parent stands at the origin, so local and world positions agree until a row moves or
        // turns it.
        obj.Transform.SetParent(parent.Transform);
        obj.Transform.LocalPosition = new Vector3(0, 0, 5);
        setUp(obj);
        // Takes in all layers but 3, so a row can bring the object in or leave it out just by
        // changing its layer.
        const int mask = ~(1 << 3);
        // Measured before the change, so that the tree holds the old box.
        Assert.True(hitAfter != Physics.RayCast(s_alongZ, out _, layerMask: mask), change);

        apply(obj);

        Assert.True(hitAfter == Physics.RayCast(s_alongZ, out _, layerMask: mask), change);
    }

    // ---- rays from inside ---------------------------------------------------------------------------

    public static TheoryData<string> ConvexKinds => new() { "box", "sphere", "capsule" };

    /// <summary>
    /// The large collider surrounds the ray's start and the small box stands on the ray beyond it.
    /// A hit on the large one from inside would hide the box.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConvexKinds))]
    public void A_ray_from_inside_a_convex_collider_passes_it_and_hits_the_one_behind(string kind)
    {
        using var runtime = TestScenes.NewRuntime();
        var big = new SceneObject("big");
        // Turned and scaled, so that "inside" is judged in the collider's own space.
        big.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        big.Transform.LocalScale = new Vector3(2, 1.5f, 2);
        switch (kind)
        {
            case "box":
                // The scale turns the size of 4 into 8 by 6 by 8, well around the start point near
                // the centre.
                big.AddComponent<BoxCollider>().Size = new Vector3(4);
                break;
            case "sphere":
                big.AddComponent<SphereCollider>().Radius = 2;
                break;
            default:
                var capsule = big.AddComponent<CapsuleCollider>();
                capsule.Radius = 2;
                capsule.Height = 6;
                // Direction 2 lays the long axis along the object's own z, roughly along the ray,
                // so the ray leaves through a round end.
                capsule.Direction = 2;
                break;
        }

        var behind = TestScenes.AddBox("behind", new Vector3(0, 0, 20), Vector3.One, Color.White);

        Assert.True(Physics.RayCast(new Ray(new Vector3(0, 0, 0.5f), Vector3.UnitZ), out var fromInside));
        Assert.Same(behind, fromInside.SceneObject);
        // The list may hold several hits of one collider, here two of the box behind. What matters
        // is that the collider around the start is missing from it.
        Assert.Equal(["behind", "behind"], Physics.RayCastAll(new Ray(new Vector3(0, 0, 0.5f), Vector3.UnitZ)).Select(h => h.SceneObject.Name));

        // From outside the same collider is still met first, at its surface.
        Assert.True(Physics.RayCast(new Ray(new Vector3(0, 0, -30), Vector3.UnitZ), out var fromOutside));
        Assert.Same(big, fromOutside.SceneObject);
        // The ray starts 30 before the centre, so a distance between 15 and 30 means that it met
        // the near side of the large collider.
        Assert.True(fromOutside.Distance is > 15 and < 30, $"{fromOutside.Distance}");
    }
}
