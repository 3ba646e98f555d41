/*
 * Checks PublicTools.fitModel on small scenes built in memory. PlacedModel makes a parent with a
 * known placement, and Part hangs unit boxes under it whose renderers count or do not. One test
 * runs the flags singly, all off and all on, and reads back the children's local positions and the
 * parent's placement. The other gives a model with nothing to centre on and expects an unchanged
 * placement and a logged warning.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Files;

/// <summary>Re-centring a model on its renderers.</summary>
public sealed class FitModelTests
{
    /// <summary>
    /// Position, rotation and scale all differ from zero, identity and one, and the 30 degree turn
    /// also differs from the half turn, so a kept value cannot pass for a reset one.
    /// </summary>
    private static readonly Vector3 s_position = new(4, 1, -2);
    private static readonly Quaternion s_rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6);
    private static readonly Vector3 s_scale = new(2, 2, 2);

    private static Transform PlacedModel()
    {
        var model = new SceneObject("Model").Transform;
        model.SetPositionAndRotation(s_position, s_rotation);
        model.LocalScale = s_scale;
        return model;
    }

    /// <summary>
    /// The local position is set after parenting, so it is in the model's own space whatever the
    /// model's placement. With rendered false the renderer is still attached, only disabled.
    /// </summary>
    private static SceneObject Part(Transform model, string name, Vector3 local, bool rendered = true)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(model, worldPositionStays: false);
        part.Transform.LocalPosition = local;
        part.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(Vector3.One);
        part.AddComponent<MeshRenderer>().Enabled = rendered;
        return part;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, false)]
    [InlineData(false, false, false, true)]
    [InlineData(true, true, true, true)]
    public void The_model_centres_on_its_active_renderers_and_keeps_or_resets_its_placement_by_the_flags(bool scale, bool position, bool rotation, bool overTurn)
    {
        using var h = new SystemHarness();
        var model = PlacedModel();
        var left = Part(model, "Left", new Vector3(1, 0, 0));
        var right = Part(model, "Right", new Vector3(3, 2, 0));
        // The hidden and disabled parts stand far out, at 50 and -40, so counting either would
        // pull the centre well away from (2, 1, 0).
        var hidden = Part(model, "Hidden", new Vector3(50, 0, 0));
        hidden.SetActive(false);
        var off = Part(model, "Off", new Vector3(-40, 0, 0), rendered: false);

        PublicTools.fitModel(model, scale, position, rotation, overTurn);

        // The active renderers' centre (2, 1, 0) moved to the origin of the model: every child moved with them.
        Near(new Vector3(-1, -1, 0), left.Transform.LocalPosition);
        Near(new Vector3(1, 1, 0), right.Transform.LocalPosition);
        Near(new Vector3(48, -1, 0), hidden.Transform.LocalPosition);
        Near(new Vector3(-42, -1, 0), off.Transform.LocalPosition);
        Near(model.Position, (left.GetComponent<MeshRenderer>()!.Bounds.Center + right.GetComponent<MeshRenderer>()!.Bounds.Center) / 2);

        Near(position ? Vector3.Zero : s_position, model.Position);
        Near(scale ? Vector3.One : s_scale, model.LocalScale);
        // overTurn wins over rotation: with both set the expected result is a half turn about Y,
        // not identity.
        var turned = overTurn ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : rotation ? Quaternion.Identity : s_rotation;
        // A quaternion and its negative are the same rotation, hence the absolute dot product;
        // 0.9999 allows about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, model.Rotation)) > 0.9999f, $"rotation {model.Rotation}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_model_without_an_active_renderer_is_left_as_it_was_and_the_refusal_logged(bool disabledRendererOnly)
    {
        using var h = new SystemHarness();
        var model = PlacedModel();
        // Without the disabled part the model has no children at all.
        var part = disabledRendererOnly ? Part(model, "Off", new Vector3(3, 0, 0), rendered: false) : null;

        // With each flag set, a reset made before the refusal would show in the placement checked
        // below.
        PublicTools.fitModel(model, true, true, true, true);

        Near(s_position, model.Position);
        Near(s_scale, model.LocalScale);
        Assert.True(MathF.Abs(Quaternion.Dot(s_rotation, model.Rotation)) > 0.9999f);
        if (part is not null)
        {
            Near(new Vector3(3, 0, 0), part.Transform.LocalPosition);
        }

        Assert.Contains(h.Console, c => c.Kind == LogKind.Warning && c.Message == "fitModel: Model has no active renderer to centre on; left as it was");
    }
}
