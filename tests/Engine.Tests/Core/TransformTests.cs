/*
 * Checks how transforms combine down a parent chain, map points out and back, aim at a target and
 * refuse a parent loop. The scene objects are made without naming a runtime, while xUnit builds a
 * new instance of the class, and so a new Runtime, for each test and disposes it afterwards. Near
 * compares the vectors with a tolerance, as rotations leave small rounding errors.
 */
namespace Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly Runtime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Works for angles only when both lie in the same turn: 0 and 360 would count as 360 apart.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_through_the_parents_and_survive_reparenting()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Scaled to (0, 0, 2), turned to (2, 0, 0), then moved by (1, 2, 3), this gives (3, 2, 3).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns +z to +x; scale 2 doubles it.
        Near(new Vector3(3, 2, 3), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);

        // Read before the parent goes, since afterwards the child's own local values must carry
        // the parent's yaw and offset.
        var world = child.Transform.Position;
        child.Transform.SetParent(null);
        Near(world, child.Transform.Position);
        Near(new Vector3(0, 90, 0), child.Transform.EulerAngles);
    }

    [Fact]
    public void Points_map_to_the_world_and_back()
    {
        var obj = new SceneObject("o");
        obj.Transform.Position = new Vector3(5, -1, 2);
        obj.Transform.EulerAngles = new Vector3(30, 45, 60);
        // Unequal scale with a turn on three axes makes the order of the inverse steps matter.
        obj.Transform.LocalScale = new Vector3(1, 2, 3);
        var p = new Vector3(0.3f, -0.7f, 1.1f);
        Near(p, obj.Transform.InverseTransformPoint(obj.Transform.TransformPoint(p)));
    }

    [Fact]
    public void Look_at_points_plus_z_at_the_target()
    {
        var obj = new SceneObject("eye");
        obj.Transform.Position = new Vector3(0, 0, -5);
        obj.Transform.LookAt(new Vector3(5, 0, -5));
        Near(Vector3.UnitX, obj.Transform.Forward);
        Near(Vector3.UnitY, obj.Transform.Up);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
