/*
 * Checks ray casts against boxes, spheres, capsules and triangle meshes by comparing each hit with
 * values worked out by hand, and checks a triangle hierarchy against a brute-force scan. The scene
 * tests first create a runtime and then add objects, which the static Physics calls find without
 * being handed a scene; the using declaration disposes of the runtime when the test ends. The
 * hierarchy test needs no runtime, since it calls TriangleBvh directly. Computed vectors are
 * mostly compared through AssertNear, which allows for rounding.
 */
namespace Engine.Tests.Physics;

using Physics = Kavro.Engine.Physics;

public class RayCastTests
{
    /// <summary>
    /// Starts 10 units in front of the origin, so a surface at depth z on the axis is hit at
    /// distance z + 10.
    /// </summary>
    private static readonly Ray Forward = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    [Fact]
    public void Nearest_of_several_colliders_wins_and_all_hits_come_sorted()
    {
        using var runtime = TestScenes.NewRuntime();
        // Far is added before Near, so a cast that returned the first collider created instead of
        // the closest would fail here.
        var far = TestScenes.AddBox("Far", new Vector3(0, 0, 5), Vector3.One, Color.Red);
        var near = TestScenes.AddBox("Near", new Vector3(0, 0, 0), Vector3.One, Color.Green);
        var sphere = new SceneObject("Ball");
        sphere.Transform.Position = new Vector3(0, 0, 10);
        sphere.AddComponent<SphereCollider>().Radius = 1;

        Assert.True(Physics.RayCast(Forward, out var hit));
        Assert.Same(near, hit.SceneObject);
        // A unit box at the origin has its front face at z = -0.5, which is 9.5 from the ray's
        // start at z = -10.
        Assert.Equal(9.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, -0.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 4);

        var all = Physics.RayCastAll(Forward);
        // Both faces of each box are hit, then the sphere's near side.
        Assert.Equal(["Near", "Near", "Far", "Far", "Ball"], all.Select(h => h.SceneObject.Name));
        Assert.Equal([9.5f, 10.5f, 14.5f, 15.5f, 19f], all.Select(h => MathF.Round(h.Distance, 3)));

        // The limit of 9 ends the ray half a unit before the first face at 9.5.
        Assert.False(Physics.RayCast(Forward, out _, maxDistance: 9f));
        // Relies on the sorted order: the first distance above 12 is 14.5, the front face of Far.
        Assert.Same(far, Physics.RayCastAll(Forward).First(h => h.Distance > 12).SceneObject);
    }

    [Fact]
    public void Masks_inactive_objects_and_disabled_colliders_are_passed_over()
    {
        using var runtime = TestScenes.NewRuntime();
        var near = TestScenes.AddBox("Near", new Vector3(0, 0, 0), Vector3.One, Color.Red);
        var middle = TestScenes.AddBox("Middle", new Vector3(0, 0, 3), Vector3.One, Color.Red);
        var far = TestScenes.AddBox("Far", new Vector3(0, 0, 6), Vector3.One, Color.Red);
        // Layer 8 is matched by mask bit 1 << 8, so the inverted mask below sees everything except
        // Near.
        near.Layer = 8;

        Assert.Same(middle, Hit(~(1 << 8)));
        Assert.Same(near, Hit(1 << 8));

        // With Near masked out and Middle disabled, the ray has to carry on to Far.
        middle.GetComponent<Collider>()!.Enabled = false;
        Assert.Same(far, Hit(~(1 << 8)));

        var parent = new SceneObject("Parent");
        // Far itself is not switched off; it drops out of the cast because its parent is inactive,
        // and it returns with the parent.
        far.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        Assert.Null(Hit(~(1 << 8)));

        parent.SetActive(true);
        Assert.Same(far, Hit(~(1 << 8)));

        // The very next cast must already miss, so the collider has to be gone as soon as this
        // call returns.
        EngineObject.DestroyImmediate(far);
        Assert.Null(Hit(~(1 << 8)));

        // Turns a miss into null, so one helper serves both the Same and the Null assertions.
        static SceneObject? Hit(int mask) => Physics.RayCast(Forward, out var h, layerMask: mask) ? h.SceneObject : null;
    }

    [Fact]
    public void Mesh_hits_report_triangle_barycentric_and_both_uv_sets()
    {
        using var runtime = TestScenes.NewRuntime();
        var mesh = new Mesh("Tri")
        {
            Vertices = [new(0, 0, 0), new(4, 0, 0), new(0, 4, 0), new(10, 10, 0)],
            Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            Uv2 = [new(0.5f, 0.5f), new(0.7f, 0.5f), new(0.5f, 0.9f), new(1, 1)],
        };
        // Triangle 0 lies elsewhere, so the hit must report index 1.
        mesh.Triangles = [1, 3, 2, 0, 1, 2];
        var obj = TestScenes.AddShape("Plate", mesh, new Vector3(0, 0, 2), Color.White);
        // The scale makes local and world lengths differ: the distance of 5 asserted below is in
        // world units, from z = -3 to z = 2, where local space would give 2.5.
        obj.Transform.LocalScale = new Vector3(2, 2, 2);

        // World (2, 2) is local (1, 1): weights 0.5, 0.25, 0.25 of corners 0, 1, 2.
        Assert.True(Physics.RayCast(new Ray(new Vector3(2, 2, -3), Vector3.UnitZ), out var hit));
        Assert.Equal(1, hit.TriangleIndex);
        Assert.Equal(5f, hit.Distance, 4);
        AssertNear(new Vector3(0.5f, 0.25f, 0.25f), hit.Barycentric);
        AssertNear(new Vector2(0.25f, 0.25f), hit.TextureCoord);
        // Weighted sum of the second set: 0.5 * (0.5, 0.5) + 0.25 * (0.7, 0.5) + 0.25 * (0.5, 0.9)
        // = (0.55, 0.6). The first set gives (0.25, 0.25), so mixing up the two would show.
        AssertNear(new Vector2(0.55f, 0.6f), hit.TextureCoord2);
        AssertNear(new Vector3(0, 0, -1), hit.Normal);

        // From behind: the back face is hit too, with the normal facing the ray.
        Assert.True(Physics.RayCast(new Ray(new Vector3(2, 2, 9), -Vector3.UnitZ), out var back));
        AssertNear(new Vector3(0, 0, 1), back.Normal);
        Assert.Equal(7f, back.Distance, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 9f)]    // sphere radius 1 at z 0, scaled by 1
    [InlineData(0.5f, 0f, 9.134f)]
    [InlineData(1.5f, 0f, -1f)] // misses
    public void Sphere_collider_distances(float x, float y, float expected)
    {
        using var runtime = TestScenes.NewRuntime();
        var ball = new SceneObject("Ball");
        ball.AddComponent<SphereCollider>().Radius = 1;
        // At x = 0.5 the surface lies sqrt(1 - 0.25) = 0.866 before the centre, so the distance is
        // 10 - 0.866 = 9.134.
        var hit = Physics.RayCast(new Ray(new Vector3(x, y, -10), Vector3.UnitZ), out var h);
        // A negative expected value marks a miss; the distance is compared only after a hit.
        Assert.Equal(expected >= 0, hit);
        if (hit)
        {
            Assert.Equal(expected, h.Distance, 3);
        }
    }

    [Fact]
    public void Capsule_collider_hits_its_side_and_its_caps()
    {
        using var runtime = TestScenes.NewRuntime();
        var pill = new SceneObject("Pill");
        var capsule = pill.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 3f; // caps centred at y = ±1

        // At y = 0.9 the ray is still below the cap centre at 1, so it meets the straight side at
        // z = -0.5.
        Assert.True(Physics.RayCast(new Ray(new Vector3(0, 0.9f, -10), Vector3.UnitZ), out var side));
        Assert.Equal(9.5f, side.Distance, 4);
        // The top of the capsule is at 1 + 0.5 = 1.5, hence 10 - 1.5 = 8.5 from above; a ray at y
        // = 1.6 passes just over it.
        Assert.True(Physics.RayCast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var top));
        Assert.Equal(8.5f, top.Distance, 4);
        AssertNear(Vector3.UnitY, top.Normal);
        Assert.False(Physics.RayCast(new Ray(new Vector3(0, 1.6f, -10), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Hierarchy_and_brute_force_agree_on_a_random_mesh()
    {
        // The fixed seed makes a failing ray reproducible.
        var random = new Random(7);
        var vertices = new Vector3[3000];
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 10 - 5, random.NextSingle() * 10 - 5);
        }

        // Indices run 0, 1, 2 and so on, so each three vertices form a separate triangle, 1000 in
        // all.
        var triangles = Enumerable.Range(0, vertices.Length).ToArray();
        var bvh = new TriangleBvh(vertices, triangles);
        var agreed = 0;
        for (var r = 0; r < 500; r++)
        {
            var origin = new Vector3(random.NextSingle() * 30 - 15, random.NextSingle() * 30 - 15, -20);
            // Targets lie within 3 of the origin on each axis, well inside the cloud that reaches
            // to 5, so that many rays hit.
            var target = new Vector3(random.NextSingle() * 6 - 3, random.NextSingle() * 6 - 3, random.NextSingle() * 6 - 3);
            var direction = Vector3.Normalize(target - origin);
            var a = bvh.RayCast(origin, direction, float.PositiveInfinity, out var ha);
            var b = bvh.RayCastBruteForce(origin, direction, float.PositiveInfinity, out var hb);
            Assert.Equal(b, a);
            if (a)
            {
                // Compared without tolerance: both searches must arrive at the identical float and
                // the same triangle.
                Assert.Equal(hb.Distance, ha.Distance);
                Assert.Equal(hb.Triangle, ha.Triangle);
                agreed++;
            }

            var all = new List<MeshHit>();
            bvh.RayCastAll(origin, direction, float.PositiveInfinity, all);
            // The minimum is taken because this check does not depend on the order of the list; an
            // empty list must go with a miss.
            Assert.Equal(a ? ha.Distance : (float?)null, all.Count == 0 ? null : all.Min(h => h.Distance));
        }

        // If nearly all rays missed, the comparisons above would pass while proving little, so a
        // minimum number of hits is required.
        Assert.True(agreed > 100, $"only {agreed} rays hit");
    }

    [Fact]
    public void A_screen_point_picks_what_the_camera_shows_there()
    {
        using var runtime = TestScenes.NewRuntime(400, 200);
        var camera = TestScenes.AddCamera();
        var left = TestScenes.AddBox("Left", new Vector3(-3, 0, 0), Vector3.One, Color.Red);
        var right = TestScenes.AddBox("Right", new Vector3(3, 0, 0), Vector3.One, Color.Blue);

        var leftOnScreen = camera.WorldToScreenPoint(left.Transform.Position);
        Assert.True(leftOnScreen.X < 200);
        Assert.True(Physics.RayCast(camera.ScreenPointToRay(new Vector2(leftOnScreen.X, leftOnScreen.Y)), out var hit));
        Assert.Same(left, hit.SceneObject);

        var rightOnScreen = camera.WorldToScreenPoint(right.Transform.Position);
        Assert.True(Physics.RayCast(camera.ScreenPointToRay(new Vector2(rightOnScreen.X, rightOnScreen.Y)), out hit));
        Assert.Same(right, hit.SceneObject);

        // The screen centre looks between the boxes, whose inner faces are at x = -2.5 and x =
        // 2.5.
        Assert.False(Physics.RayCast(camera.ScreenPointToRay(new Vector2(200, 100)), out _));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
